using Stratum.Gameplay.Rules;

namespace Stratum.Gameplay;

public sealed partial class BlockController
{
    /// <summary>One run of cells of a generated row.</summary>
    public sealed class BlockSlotDetail
    {
        public int startIndex;
        public int length;
        public bool blockTutorial;
        public (float x, float y, float z) positionTutorial;
        public float waitTimeTutorial = 1f;

        /// <summary>Length indices (length − 1) of the blocks that fill this run, left to right.</summary>
        public List<int> GetBlocksType(int width, IGameRandom random)
        {
            var result = new List<int>();
            var l = length;
            if (l <= 0) return result;
            var wide = width > 8;
            if ((!wide && l > 5) || (wide && l > 6))
            {
                var h = (int)(l * 0.5f);
                result.AddRange(GetBlock(width, h, random));
                result.AddRange(GetBlock(width, l - h, random));
            }
            else
            {
                result.AddRange(GetBlock(width, l, random));
            }
            return result;
        }

        /// <summary>Length indices of the pieces a piece of <paramref name="l"/> cells is cut into.</summary>
        public List<int> GetBlock(int width, int l, IGameRandom random)
        {
            var wide = width > 8;
            if ((wide ? l <= 4 : l <= 3) && random.Range(0f, 100f) <= 70f) return [l - 1];

            var a = random.Range(1, l);
            var r = l - a;
            var b = 0;
            if (r > 4 && !wide)
            {
                b = random.Range(2, r);
                r -= b;
            }
            if (a + r >= 2 && a + r <= 5 && random.Range(0f, 100f) <= 50f)
            {
                var sum = a + r;
                a = (int)(sum * 0.5f);
                r = sum - a;
            }
            var pieces = new List<int> { a - 1 };
            if (r > 0) pieces.Add(r - 1);
            if (b > 0) pieces.Add(b - 1);
            return pieces;
        }
    }
}
