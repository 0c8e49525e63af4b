using System.Collections;
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class SteadyFrameTests
{
    private sealed class Mover : MonoBehaviour
    {
        protected internal override void Update() => transform.position += new Vector3(0.001f, 0, 0);
    }

    private sealed class Idle : MonoBehaviour
    {
        public IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_frame_with_nothing_new_in_it_allocates_nothing_from_input_to_draw_list()
    {
        using var t = new TestWorld();
        new GameObject("cam").AddComponent<Camera>();
        var sprite = SpriteLibrary.Register(new Sprite("steady-square", 16, 16, c => c.Clear(Color.white)));
        var moving = new GameObject("moving");
        moving.AddComponent<SpriteRenderer>().sprite = sprite;
        moving.AddComponent<Mover>();
        moving.AddComponent<TextRenderer>().text = "12";
        var burst = new GameObject("burst").AddComponent<ParticleEmitter>();
        burst.minLife = burst.maxLife = 1000f;
        burst.Emit(20);
        var idle = moving.AddComponent<Idle>();
        idle.StartCoroutine(idle.EveryFrame());
        Tween.To(() => 0f, _ => { }, 1f, 1000f);
        // A behaviour whose object went inactive before its Start stays waiting for it; a destroy waits its delay.
        var asleep = new GameObject("asleep");
        asleep.AddComponent<Mover>();
        asleep.SetActive(false);
        SceneObject.Destroy(new GameObject("later"), 1000f);
        var canvas = Canvas.Create("ui");
        var label = new GameObject("label", rect: true);
        label.transform.SetParent(canvas.transform);
        label.AddComponent<Image>();
        var caption = new GameObject("caption", rect: true);
        caption.transform.SetParent(label.transform);
        caption.AddComponent<Text>().text = "Score";
        var items = new List<DrawItem>();
        t.World.Draw += () => DrawList.Build(t.World, items);
        // A mouse resting over the canvas looks for the element under it every frame.
        t.Host.Hover(GameHost.CenterOf(label));

        for (var i = 0; i < 30; i++) t.Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) t.Host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The sprite, the world text, the particles, the image and its caption.
        Assert.Equal(24, items.Count);
        Assert.Equal(0, allocated);
    }
}

public class BehaviourPassTests
{
    private sealed class Recorder : MonoBehaviour
    {
        public Action? onUpdate;
        public List<string> Log => World.Require().Services.GetOrAdd(() => new List<string>());
        protected internal override void Update()
        {
            Log.Add("update " + name);
            onUpdate?.Invoke();
        }
        protected internal override void OnApplicationFocus(bool focus) => Log.Add($"focus {focus} {name}");
    }

    [Fact]
    public void A_pass_begun_inside_another_after_a_change_leaves_the_outer_pass_as_it_began()
    {
        using var t = new TestWorld();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        new GameObject("c").AddComponent<Recorder>();
        t.Host.Step();
        // From b's Update: a goes at once and a focus change runs a pass of its own over what is left.
        b.onUpdate = () =>
        {
            b.onUpdate = null;
            SceneObject.DestroyImmediate(a.gameObject);
            t.Host.SetFocus(false);
        };
        b.Log.Clear();
        t.Host.Step();

        // The outer pass goes on to c, which the inner pass's shorter list no longer has at that place.
        Assert.Equal(["update a", "update b", "focus False b", "focus False c", "update c"], b.Log);
    }
}
