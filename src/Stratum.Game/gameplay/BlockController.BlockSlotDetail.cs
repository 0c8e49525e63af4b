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
            AddBlocksType(width, random, result);
            return result;
        }

        /// <summary>As <see cref="GetBlocksType"/>, added to <paramref name="into"/>.</summary>
        public void AddBlocksType(int width, IGameRandom random, List<int> into)
        {
            var l = length;
            if (l <= 0) return;
            var wide = width > 8;
            if ((!wide && l > 5) || (wide && l > 6))
            {
                var h = (int)(l * 0.5f);
                AddPieces(width, h, random, into);
                AddPieces(width, l - h, random, into);
            }
            else
            {
                AddPieces(width, l, random, into);
            }
        }

        /// <summary>Adds the length indices of the pieces a piece of <paramref name="l"/> cells is cut into.</summary>
        private static void AddPieces(int width, int l, IGameRandom random, List<int> into)
        {
            var wide = width > 8;
            if ((wide ? l <= 4 : l <= 3) && random.Range(0f, 100f) <= 70f)
            {
                into.Add(l - 1);
                return;
            }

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
            into.Add(a - 1);
            if (r > 0) into.Add(r - 1);
            if (b > 0) into.Add(b - 1);
        }
    }
}
