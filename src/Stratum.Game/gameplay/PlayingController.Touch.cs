/*
 * Turns one finger's touch into a block move. SelectedAndDragBlock dispatches by touch phase:
 * Press chooses the block and records the anchors, Drag works out a position from them, and
 * Release rounds that position to a cell. The steps share the selected block, the drag flag, the
 * anchors and the span limits, so Drag and Release rely on what Press stored. A real move or a
 * destroy booster ends by posting a block-state request, restarting the step routine and setting
 * WATING, which makes Press refuse touches until the state is PLAY again.
 */
using Stratum.Engine;

namespace Stratum.Gameplay;

public sealed partial class PlayingController
{
    /// <summary>Layer mask of the point query: the default layer only.</summary>
    private const int DefaultLayerMask = 1 << 0;

    /// <summary>No block held; anchors at (0, 0); the full row is open.</summary>
    public void ResetSelectedBlock()
    {
        // Press refuses a touch while a block is selected, so this is what lets the next one in.
        // The drag flag, shadow and origin position are not reset here.
        selectedBlock = null;
        FirstSelectPoint = Vector2.zero;
        FirstBlockPoint = Vector2.zero;
        blockMovePointMax = gridWidth;
        blockMovePointMin = 0;
    }

    /// <summary>
    /// The touch handler, once per frame: press picks a block (or a destroy booster's target), drag slides it
    /// inside its free span, release snaps it to a cell and hands a real move to the step routine. With more
    /// than one finger down nothing happens.
    /// </summary>
    public void SelectedAndDragBlock()
    {
        if (Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        var camera = Camera.main;
        if (camera == null) return;
        Vector2 p = camera.ScreenToWorldPoint(touch.position);

        // A press on empty space returns true yet holds nothing, so the guards in Drag's condition
        // and in Release make the rest of the frame harmless.
        if (touch.phase == TouchPhase.Began && !Press(p)) return;
        // The lifting frame drags first, so the drop follows the finger's last position.
        if (blockDrag && selectedBlock) Drag(p);
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) Release();
    }

    /// <returns>Whether the drag step runs in the same frame.</returns>
    private bool Press(Vector2 p)
    {
        if (selectedBlock || currentGameState != GameState.PLAY) return false;
        var hit = Physics2D.OverlapPoint(p, DefaultLayerMask);
        // Blocks below y = 0, such as the preview row at −1.5, cannot be picked up.
        if (hit == null || !hit.gameObject.CompareTag("Block") || hit.transform.position.y < 0f) return true;
        var block = hit.gameObject.GetComponentInParent<BlockObj>();
        if (block == null) return true;

        FirstSelectPoint = p;
        blockDrag = true;
        selectedBlock = block;
        // The pick-up position serves twice: a refused booster placement returns the block here,
        // and a save made during the drag takes its column from it.
        originPositionBlock = block.transform.position;

        var booster = BoosterController.instance;
        var selected = booster?.boosterType ?? BoosterController.BoosterType.NONE;
        if (selected is BoosterController.BoosterType.ONE_BLOCK_DESTROY or BoosterController.BoosterType.ONE_ROW_DESTROY)
        {
            booster!.destroyObj = block;
            // A negative row cancels the booster and the press, without starting the step routine.
            if (booster.RowPosition() < 0)
            {
                booster.SetBoosterType(BoosterController.BoosterType.NONE);
                selectedBlock = null;
                blockDrag = false;
                return false;
            }
            // Let go before resolving, so the coming release finds no block and does not count as
            // a move.
            selectedBlock = null;
            blockDrag = false;
            SetBlockState(BlockState.DELETE_LINE);
            ResetManualUpdate();
            finishStateInBoard = false;
            currentGameState = GameState.WATING;
            return false;
        }

        // A chained, frozen or immovable block only shakes; it is dropped before the shadow, guide
        // and limits are set up.
        if (block.hasBlockChain || block.isIceBlock || !block.canMoveBlock)
        {
            block.shakeAnimation?.Play("shake");
            SoundController.instance?.BlockIceClick();
            blockDrag = false;
            selectedBlock = null;
            return false;
        }

        if (selected == BoosterController.BoosterType.CUSTOM_MOVE_BLOCK) booster!.ShowGrid(block);
        FirstBlockPoint = block.transform.position;

        shadowBlock = PrefabManager.CreateShadow(block);

        if (MoveGuide != null)
        {
            var g = MoveGuide.transform.position;
            MoveGuide.transform.position = new Vector3(block.transform.position.x, g.y, g.z);
            if (MoveGuide.transform.childCount > 0)
            {
                // The bar is stretched to the block's length and shifted to stay centred over its
                // cells: length 3 gives scale 3 and offset 1.
                var bar = MoveGuide.transform.GetChild(0);
                var length = block.blockType;
                bar.localScale = new Vector3(length, bar.localScale.y, 0);
                bar.localPosition = new Vector3((length - 1) * 0.5f, bar.localPosition.y, 0);
            }
            MoveGuide.SetActive(true);
        }

        blockMovePointMax = block.PointCanMoveInLine(true);
        blockMovePointMin = block.PointCanMoveInLine(false);
        return true;
    }

    private void Drag(Vector2 p)
    {
        var block = selectedBlock!;
        // The block keeps its offset from the finger: pressed at x 3.2 with the block at 3, a
        // finger at 4.5 gives d = −1.3 and x = 4.3.
        var d = FirstSelectPoint.x - p.x;
        var h = block.transform.position.y;
        float m = GridMath.Round(h);
        // With this booster the block also follows the finger vertically, and the span is the
        // whole row whatever stands in it: width 8 and length 3 allow x from 0 to 5. Release
        // checks the target instead.
        if (BoosterController.instance?.boosterType == BoosterController.BoosterType.CUSTOM_MOVE_BLOCK)
        {
            h = Mathf.Clamp(p.y, 0, gridHeight - 1);
            m = GridMath.Round(h);
            block.SetSortingOrder(7);
            blockMovePointMin = 0;
            blockMovePointMax = gridWidth - block.blockType;
        }
        var x = FirstBlockPoint.x - d;
        selectedPositionBlock = new Vector3(x, m, 0);
        block.transform.position = new Vector3(x, h, 0);
        if (block.transform.position.x < blockMovePointMin)
        {
            selectedPositionBlock = new Vector3(blockMovePointMin, h, 0);
            block.transform.position = selectedPositionBlock;
        }
        else if (block.transform.position.x > blockMovePointMax)
        {
            selectedPositionBlock = new Vector3(blockMovePointMax, h, 0);
            block.transform.position = selectedPositionBlock;
        }
        if (MoveGuide != null)
        {
            var g = MoveGuide.transform.position;
            MoveGuide.transform.position = new Vector3(block.transform.position.x, g.y, g.z);
        }
    }

    private void Release()
    {
        blockDrag = false;
        MoveGuide?.SetActive(false);
        // The drag flag and guide are already off by now, even when no block is held or the game
        // is not in PLAY.
        if (!selectedBlock || currentGameState != GameState.PLAY) return;
        var block = selectedBlock!;
        if (shadowBlock != null) SceneObject.Destroy(shadowBlock);
        shadowBlock = null;
        var t = new Vector3(selectedPositionBlock.x, selectedPositionBlock.y, 0);
        var booster = BoosterController.instance;

        var placed = true;
        if (booster?.boosterType == BoosterController.BoosterType.CUSTOM_MOVE_BLOCK)
        {
            booster.HideGrid(block);
            block.SetSortingOrder(5);
            // A refused target sends the block back and skips CompleteUsedBooster; the booster is
            // still switched off below.
            if (!block.CanPlaceBlock(t))
            {
                block.transform.position = originPositionBlock;
                placed = false;
            }
            else
            {
                booster.CompleteUsedBooster(BoosterController.BoosterType.CUSTOM_MOVE_BLOCK);
                customPositionBooster = true;
            }
        }
        if (placed)
        {
            var drop = new Vector3(GridMath.Round(t.x), GridMath.Round(t.y), 0);
            block.transform.position = drop;
            UpdateAllGridInGame(0.01f);
        }
        booster?.SetBoosterType(BoosterController.BoosterType.NONE);

        var now = block.transform.position;
        // Compared after snapping: from x 3, a drag to 3.3 lands on 3 again and is a miss, while
        // 4.3 lands on 4 and is a move. Only a move raises the combo counter, fires BlockMoved and
        // requests FALL.
        if (now.x != FirstBlockPoint.x || now.y != FirstBlockPoint.y)
        {
            SoundController.instance?.BlockPlace();
            prevComboScore++;
            RaiseBlockMoved(block, new Vector3(FirstBlockPoint.x, FirstBlockPoint.y, 0), now);
            SetBlockState(BlockState.FALL);
            ResetManualUpdate();
            finishStateInBoard = false;
            currentGameState = GameState.WATING;
        }
        else
        {
            SoundController.instance?.BlockMiss();
        }
        ResetSelectedBlock();
    }
}
