using Stratum.Engine;
using Stratum.Foundation.Timers;

namespace Stratum.Gameplay;

/// <summary>
/// The guided part of the first game: the hand pointer that shows each guided move, the target outline, and the
/// lock of the game-screen buttons. The scripted rows and the locks of the blocks live in <see cref="BlockController"/>.
/// </summary>
public sealed class TutorialManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public TutorialManager? instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static TutorialManager? instance { get => W.instance; set => W.instance = value; }

    /// <summary>The column each guided block must be dropped in, in guided-move order.</summary>
    public static readonly int[] GuidedColumns = [5, 3];

    public GameObject? handObject;
    public Vector3 from, to;
    public bool isUpdate;

    /// <summary>Per guided move, where the target outline shows (the left cell of the drop), for each board.</summary>
    public Vector3[] highLightTutorial8x10 = [new(5, 1, 0), new(3, 2, 0)];
    public Vector3[] highLightTutorial10x12 = [new(5, 1, 0), new(3, 2, 0)];

    public float smoothSpeed = 1f;
    public GridEffect gridEffect = new();
    public Vector3 velocity;
    public int countTutorial;
    public BlockObj? blockObj;
    public readonly List<BlockObj> blockObjs = new();
    public readonly List<Vector3> positionTo = new();

    /// <summary>The button groups locked while the tutorial runs and during sweeps.</summary>
    public readonly List<CanvasGroup> buttonsDisable = new();

    /// <summary>The guided block whose move is shown now, or null while the pointer waits.</summary>
    public BlockObj? GuidedBlock => isUpdate ? blockObj : null;

    /// <summary>The column the guided block shown now must be dropped in.</summary>
    public static int GuidedColumn => GuidedColumns[BlockController.Tutorial_step_2 ? 1 : 0];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Makes every locked button usable (true) or not (false).</summary>
    public void VisibleButton(bool visible)
    {
        foreach (var group in buttonsDisable) group.interactable = visible;
    }

    /// <summary>After <paramref name="waitTime"/> seconds the pointer starts on the next guided block, with its outline and target.</summary>
    public void ActiveHandMove(float waitTime) => Stratum.Foundation.Timers.Timer.Schedule(this, waitTime, ShowNextGuidedMove);

    private void ShowNextGuidedMove()
    {
        if (!BlockController.tutorial || countTutorial >= blockObjs.Count) return;
        var block = blockObjs[countTutorial];
        if (!block) return;
        blockObj = block;
        var p = block.transform.position;
        from = new Vector3(p.x + block.blockType / 2f, p.y, 0);
        to = positionTo[countTutorial];
        block.ActiveOutLineTutorial(true);
        if (handObject != null)
        {
            handObject.transform.position = from;
            handObject.SetActive(true);
        }
        var highlights = PopupController.isBoard8x8 ? highLightTutorial8x10 : highLightTutorial10x12;
        if (countTutorial < highlights.Length) gridEffect.ShowGridTutorial(block, highlights[countTutorial]);
        countTutorial++;
        velocity = Vector3.zero;
        isUpdate = true;
    }

    protected override void Update()
    {
        if (!isUpdate || handObject == null) return;
        var position = SmoothDamp(handObject.transform.position, to, ref velocity, smoothSpeed, Time.deltaTime);
        if ((position - to).magnitude < 0.5f) position = from;
        handObject.transform.position = position;
    }

    /// <summary>Hides and stops the pointer and hides the current guided block's outline and target.</summary>
    public void Reset()
    {
        isUpdate = false;
        handObject?.SetActive(false);
        // The guided block may be gone already (a sweep); its target outline goes all the same.
        if (blockObj) blockObj!.ActiveOutLineTutorial(false);
        gridEffect.HideAll();
    }

    /// <summary>Back to the first guided move: a tutorial game that is abandoned starts over from its first row.</summary>
    public void Rewind()
    {
        Reset();
        blockObj = null;
        countTutorial = 0;
        blockObjs.Clear();
        positionTo.Clear();
    }

    /// <summary>Registers a guided block with the point its pointer moves to.</summary>
    public void AddGuidedBlock(BlockObj block, Vector3 pointerEnd)
    {
        block.BlockCanMove();
        blockObjs.Add(block);
        positionTo.Add(pointerEnd);
    }

    /// <summary>Critically damped approach of <paramref name="target"/> taking about <paramref name="smoothTime"/> seconds.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (currentVelocity + change * omega) * deltaTime;
        currentVelocity = (currentVelocity - temp * omega) * exp;
        return target + (change + temp) * exp;
    }
}
