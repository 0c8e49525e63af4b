/*
 * Checks that a block taken back from the PrefabManager pool cannot be told from a new one. Look
 * writes the visible and logical state of a block and its children as text, once when the block is
 * new and once after a full life and a recycle. The test changes as many of these values as it can
 * in between, so anything the reset forgets shows up as a difference in the text.
 */
using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Game.Tests.Gameplay;

public class BlockReuseTests
{
    // Everything of a block's objects that play changes: flags, overlays, colours, order, colliders, names, place.
    private static string Look(BlockObj b)
    {
        // A new block field that play can change belongs in this list, or a forgotten reset would
        // go unnoticed.
        var parts = new List<string>
        {
            $"flags {b.hasBlockChain} {b.isBlockStone} {b.isIceBlock} {b.BlockSpecial} {b.Destroy} {b.canMoveBlock} {b.boosterType} {b.blocksSpecial.Count} {b.currentY} {b.X_InBoard} {b.colorID}",
            $"anim {b.shakeAnimation?.isPlaying}",
        };
        void Walk(GameObject go, string path)
        {
            var r = go.GetComponent<SpriteRenderer>();
            var c = go.GetComponent<BoxCollider2D>();
            // Objects without a renderer or collider give empty text here, so one format serves
            // the whole tree.
            parts.Add($"{path}/{go.name} {go.activeSelf} {go.transform.localPosition} {r?.color} {r?.sortingOrder} {r?.sprite?.name} {c?.enabled}");
            for (var i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, path + "/" + go.name);
        }
        Walk(b.gameObject, "");
        return string.Join("\n", parts);
    }

    [Fact]
    public void A_recycled_block_comes_back_as_a_new_one_would_and_last_among_its_siblings()
    {
        using var game = new GameHarness(seed: 4);
        var parent = new GameObject("rows").transform;
        var used = PrefabManager.CreateBlock(2, parent);
        // Taken before anything touches the block; it is the measure for the recycled one.
        var expected = Look(used);
        // Made after the first block, so the recycled one must move to the end to come after it.
        var sibling = PrefabManager.CreateBlock(0, parent);

        // A block's life: dressed as a special block, shaken, cleared (colliders off, faded, drawn on top), its reach kept.
        used.hasBlockChain = true;
        used.isIceBlock = true;
        used.SetBlockRainBow();
        used.ActiveOutLineTutorial(true);
        used.fx_block_crack!.SetActive(true);
        used.shakeAnimation!.Play("shake");
        game.host.Step();
        used.boosterType = BoosterController.BoosterType.ONE_ROW_DESTROY;
        used.blocksSpecial.Add(sibling);
        used.currentY = 7;
        used.X_InBoard = 3;
        used.SetColorID(4);
        used.block.color = used.block.color.WithAlpha(0f);
        used.SetSortingOrder(100);
        foreach (var box in used.boxObjs) box.GetComponent<BoxCollider2D>()!.enabled = false;
        used.NameBoxes(5, 2);
        used.Destroy = true;
        PrefabManager.Recycle(used);
        Assert.False(used.gameObject.activeSelf);

        var again = PrefabManager.CreateBlock(2, parent);

        // The same object proves that the pool was used; otherwise the comparison of looks would
        // only test a new block.
        Assert.Same(used, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(expected, Look(again));
        Assert.True(again.transform.GetSiblingIndex() > sibling.transform.GetSiblingIndex());
        Assert.NotSame(again, PrefabManager.CreateBlock(2, parent)); // the pool is empty again: a new block
    }
}
