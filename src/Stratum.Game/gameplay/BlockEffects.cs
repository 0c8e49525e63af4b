using System.Collections;
using Stratum.Engine;
using Stratum.Gameplay.Art;

namespace Stratum.Gameplay;

/// <summary>
/// The block break effects: crack, then pieces, smoke and sparks; the chain and stone breaks and the rainbow
/// link. They draw from their own generator so effects never disturb the game's reproducible draws.
/// </summary>
public static class BlockEffects
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public Random effectsRandom = new(20240);
        // Burst emitters whose particles have all died are used again, for the next burst.
        public readonly List<ParticleEmitter> emitters = new();
        public readonly Dictionary<string, string> names = new();
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    private static Random effectsRandom => W.effectsRandom;

    /// <summary>
    /// Crack at once, then 0.3 s later pieces, smoke and sparks in the block's colour. The crack goes when the
    /// pieces fly: the emptied cells are refilled by falling blocks while the broken object lingers for its
    /// deletion, and a crack left on would be drawn over them.
    /// </summary>
    public static IEnumerator Break(BlockObj block)
    {
        if (block.fx_block_crack != null) block.fx_block_crack.SetActive(true);
        yield return Waits.Seconds(0.3f);
        if (!block) yield break;
        if (block.fx_block_crack != null) block.fx_block_crack.SetActive(false);
        var tint = GameArt.BlockColors[Math.Clamp(block.colorID, 0, GameArt.BlockColors.Length - 1)];
        Burst(block, "piece", tint, 4 * block.blockType, 2f, 5f, 0.5f, 0.9f, 0.22f, -14f);
        Burst(block, "smoke", tint.WithAlpha(0.5f), 2 * block.blockType, 0.3f, 1f, 0.5f, 0.8f, 0.9f, 0.5f);
        Burst(block, "spark", Color.white, 3 * block.blockType, 3f, 6f, 0.25f, 0.45f, 0.18f, -4f);
    }

    /// <summary>Stone cover breaking: crack, then 0.3 s later grey pieces, smoke and sparks.</summary>
    public static IEnumerator StoneBreak(BlockObj block)
    {
        if (block.fx_block_crack != null) block.fx_block_crack.SetActive(true);
        yield return Waits.Seconds(0.3f);
        if (!block) yield break;
        if (block.fx_block_crack != null) block.fx_block_crack.SetActive(false);
        var tint = GameArt.BlockColors[BlockController.STONE_INDEX];
        Burst(block, "piece", tint, 3 * block.blockType, 2f, 4f, 0.4f, 0.8f, 0.2f, -14f);
        Burst(block, "smoke", tint.WithAlpha(0.5f), block.blockType, 0.3f, 1f, 0.4f, 0.7f, 0.8f, 0.5f);
        Burst(block, "spark", Color.white, 2 * block.blockType, 3f, 5f, 0.2f, 0.4f, 0.15f, -4f);
    }

    public static void ChainBreak(BlockObj block)
    {
        Burst(block, "piece", Color.FromRgb(0xD8, 0xDC, 0xE4), 3 * block.blockType, 1.5f, 4f, 0.4f, 0.7f, 0.16f, -12f);
        SoundController.instance?.ChainBreak();
    }

    public static void Link(BlockObj block) =>
        Burst(block, "spark", Color.FromRgb(0xFF, 0xF0, 0xA0), 6 * block.blockType, 0.5f, 2f, 0.3f, 0.5f, 0.25f, 0f);

    /// <summary>A burst over the block's cells, from an emitter whose last burst has died out (or a new one).</summary>
    public static void Burst(BlockObj block, string sprite, Color color, int count, float minSpeed, float maxSpeed,
        float minLife, float maxLife, float size, float gravity)
    {
        var emitter = FreeEmitter(sprite);
        var go = emitter.gameObject;
        var p = block.transform.position;
        go.transform.position = new Vector3(p.x + (block.blockType - 1) * 0.5f, p.y, 0);
        emitter.sprite = SpriteLibrary.TryGet(sprite, out var s) ? s : null;
        emitter.startColor = color;
        emitter.endColor = color.WithAlpha(0f);
        emitter.minSpeed = minSpeed;
        emitter.maxSpeed = maxSpeed;
        emitter.minLife = minLife;
        emitter.maxLife = maxLife;
        emitter.startSize = size;
        emitter.endSize = size * 0.4f;
        emitter.gravity = gravity;
        emitter.area = new Vector2(block.blockType * 0.45f, 0.4f);
        emitter.sortingOrder = 110;
        int seed;
        lock (effectsRandom) seed = effectsRandom.Next();
        emitter.SetSeed(seed);
        emitter.Emit(count);
    }

    private static ParticleEmitter FreeEmitter(string sprite)
    {
        var w = W;
        if (!w.names.TryGetValue(sprite, out var name)) w.names[sprite] = name = "fx_" + sprite;
        var emitters = w.emitters;
        for (var i = emitters.Count - 1; i >= 0; i--)
        {
            var e = emitters[i];
            if (!e) { emitters.RemoveAt(i); continue; } // gone with the scene
            if (e.IsAlive) continue;
            e.name = name;
            // Drawn after every effect made before it, as a new object would be.
            e.transform.SetAsLastSibling();
            return e;
        }
        var made = new GameObject(name).AddComponent<ParticleEmitter>();
        emitters.Add(made);
        return made;
    }
}
