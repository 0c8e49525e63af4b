using Stratum.Engine;
using Stratum.Gameplay.Board;

namespace Stratum.Gameplay;

/// <summary>
/// The player's touch on the board: press picks a block (or a destroy booster's target), drag slides it inside its
/// free span (or anywhere with the free-move booster), release snaps it to a cell and hands a real move to the step
/// routine. The play controller exposes its state under the game's own names.
/// </summary>
public sealed class DragHandler(PlayingController board)
{
    /// <summary>Layer mask of the point query: the default layer only.</summary>
    private const int DefaultLayerMask = 1 << 0;

    public int blockMovePointMax = 8, blockMovePointMin;
    public Vector2 FirstSelectPoint, FirstBlockPoint;
    public Vector3 originPositionBlock, selectedPositionBlock;
    /// <summary>The shown drag shadow, or null between drags.</summary>
    public GameObject? shadowBlock;
    private readonly DragShadow shadow = new();
    public BlockObj? selectedBlock;
    public bool blockDrag;

    /// <summary>No block held; anchors at (0, 0); the full row is open.</summary>
    public void ResetSelectedBlock()
    {
        selectedBlock = null;
        FirstSelectPoint = Vector2.zero;
        FirstBlockPoint = Vector2.zero;
        blockMovePointMax = PlayingController.gridWidth;
        blockMovePointMin = 0;
    }

    /// <summary>The touch handler, once per frame. With more than one finger down nothing happens.</summary>
    public void Handle()
    {
        if (Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        var camera = Camera.main;
        if (camera == null) return;
        Vector2 p = camera.ScreenToWorldPoint(touch.position);

        if (touch.phase == TouchPhase.Began && !Press(p)) return;
        // The lifting frame drags first, so the drop follows the finger's last position.
        if (blockDrag && selectedBlock) Drag(p);
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) Release();
    }

    /// <returns>Whether the drag step runs in the same frame.</returns>
    private bool Press(Vector2 p)
    {
        if (selectedBlock || board.currentGameState != GameState.PLAY) return false;
        var hit = Physics2D.OverlapPoint(p, DefaultLayerMask);
        if (hit == null || !hit.gameObject.CompareTag("Block") || hit.transform.position.y < 0f) return true;
        var block = hit.gameObject.GetComponentInParent<BlockObj>();
        if (block == null) return true;

        FirstSelectPoint = p;
        blockDrag = true;
        selectedBlock = block;
        originPositionBlock = block.transform.position;

        var booster = BoosterController.instance;
        var selected = booster?.boosterType ?? BoosterController.BoosterType.NONE;
        if (selected is BoosterController.BoosterType.ONE_BLOCK_DESTROY or BoosterController.BoosterType.ONE_ROW_DESTROY)
        {
            booster!.destroyObj = block;
            if (booster.RowPosition() < 0)
            {
                booster.SetBoosterType(BoosterController.BoosterType.NONE);
                selectedBlock = null;
                blockDrag = false;
                return false;
            }
            selectedBlock = null;
            blockDrag = false;
            board.SetBlockState(BlockState.DELETE_LINE);
            board.ResetManualUpdate();
            board.finishStateInBoard = false;
            board.currentGameState = GameState.WATING;
            return false;
        }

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

        shadowBlock = shadow.Show(block);

        var guide = board.MoveGuide;
        if (guide != null)
        {
            var g = guide.transform.position;
            guide.transform.position = new Vector3(block.transform.position.x, g.y, g.z);
            if (guide.transform.childCount > 0)
            {
                var bar = guide.transform.GetChild(0);
                var length = block.blockType;
                bar.localScale = new Vector3(length, bar.localScale.y, 0);
                bar.localPosition = new Vector3((length - 1) * 0.5f, bar.localPosition.y, 0);
            }
            guide.SetActive(true);
        }

        blockMovePointMax = block.PointCanMoveInLine(true);
        blockMovePointMin = block.PointCanMoveInLine(false);
        return true;
    }

    private void Drag(Vector2 p)
    {
        var block = selectedBlock!;
        var d = FirstSelectPoint.x - p.x;
        var h = block.transform.position.y;
        float m = GridMath.Round(h);
        if (BoosterController.instance?.boosterType == BoosterController.BoosterType.CUSTOM_MOVE_BLOCK)
        {
            h = Mathf.Clamp(p.y, 0, PlayingController.gridHeight - 1);
            m = GridMath.Round(h);
            block.SetSortingOrder(7);
            blockMovePointMin = 0;
            blockMovePointMax = PlayingController.gridWidth - block.blockType;
        }
        var x = FirstBlockPoint.x - d;
        selectedPositionBlock = new Vector3(x, m, 0);
        block.transform.position = new Vector3(x, h, 0);
        // At the edges the drop candidate keeps the rounded row as everywhere else: the placement test reads the
        // row of the candidate and the drop rounds it, so an unrounded row there could test one row and drop onto
        // another.
        if (block.transform.position.x < blockMovePointMin)
        {
            selectedPositionBlock = new Vector3(blockMovePointMin, m, 0);
            block.transform.position = new Vector3(blockMovePointMin, h, 0);
        }
        else if (block.transform.position.x > blockMovePointMax)
        {
            selectedPositionBlock = new Vector3(blockMovePointMax, m, 0);
            block.transform.position = new Vector3(blockMovePointMax, h, 0);
        }
        if (board.MoveGuide != null)
        {
            var g = board.MoveGuide.transform.position;
            board.MoveGuide.transform.position = new Vector3(block.transform.position.x, g.y, g.z);
        }
    }

    public void HideShadow()
    {
        shadow.Hide();
        shadowBlock = null;
    }

    private void Release()
    {
        blockDrag = false;
        board.MoveGuide?.SetActive(false);
        if (!selectedBlock || board.currentGameState != GameState.PLAY) return;
        var block = selectedBlock!;
        HideShadow();
        var t = new Vector3(selectedPositionBlock.x, selectedPositionBlock.y, 0);
        var booster = BoosterController.instance;

        var placed = true;
        if (booster?.boosterType == BoosterController.BoosterType.CUSTOM_MOVE_BLOCK)
        {
            booster.HideGrid(block);
            block.SetSortingOrder(5);
            if (!block.CanPlaceBlock(t))
            {
                block.transform.position = originPositionBlock;
                placed = false;
            }
            else
            {
                booster.CompleteUsedBooster(BoosterController.BoosterType.CUSTOM_MOVE_BLOCK);
                board.customPositionBooster = true;
            }
        }
        if (placed)
        {
            var drop = new Vector3(GridMath.Round(t.x), GridMath.Round(t.y), 0);
            // A guided block goes only where the tutorial shows; anywhere else it returns to its start.
            if (BlockController.tutorial && drop.x != TutorialManager.GuidedColumn) drop = originPositionBlock;
            block.transform.position = drop;
            board.UpdateAllGridInGame(0.01f);
        }
        booster?.SetBoosterType(BoosterController.BoosterType.NONE);

        var now = block.transform.position;
        if (now.x != FirstBlockPoint.x || now.y != FirstBlockPoint.y)
        {
            SoundController.instance?.BlockPlace();
            board.Score.CountMove();
            PlayingController.RaiseBlockMoved(block, new Vector3(FirstBlockPoint.x, FirstBlockPoint.y, 0), now);
            board.SetBlockState(BlockState.FALL);
            board.ResetManualUpdate();
            board.finishStateInBoard = false;
            board.currentGameState = GameState.WATING;
        }
        else
        {
            SoundController.instance?.BlockMiss();
        }
        ResetSelectedBlock();
    }
}
