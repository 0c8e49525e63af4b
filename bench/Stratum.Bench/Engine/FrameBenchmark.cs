/*
 * Times host.Step on a scene that Setup builds once and the iterations keep advancing. The host is
 * created first, then the camera, sprites, routines and tweens. All the movement repeats without
 * end, so later frames carry the same load as early ones. The second benchmark also builds the
 * draw list from host.World.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Stratum.Engine;

namespace Stratum.Bench.Engine;

/// <summary>Cost of one headless frame of a busy scene: 200 sprite objects, 50 running step routines, 50 tweens.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private GameHost host = null!;

    private sealed class Spinner : MonoBehaviour
    {
        protected override void Update() => transform.localEulerZ += 1f;
    }

    private sealed class RoutineHost : MonoBehaviour
    {
        public IEnumerator Loop()
        {
            // Never finishes, so the 50 routines stay live however many frames are run.
            while (true)
            {
                yield return null;
                yield return new WaitForSeconds(0.05f);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        new GameObject("camera").AddComponent<Camera>().orthographicSize = 8;
        var sprite = SpriteLibrary.Register(new Sprite("bench-block", 64, 64, c => c.Clear(Color.white)));
        var sprites = new List<GameObject>();
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("s" + i);
            // A grid of 20 columns by 10 rows: i = 45 gives column 5, row 2, so x = -2 and y =
            // -2.4.
            go.transform.position = new Vector3(i % 20 * 0.4f - 4f, i / 20 * 0.8f - 4f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i % 5;
            if (i % 4 == 0) go.AddComponent<Spinner>();
            sprites.Add(go);
        }
        for (var i = 0; i < 50; i++)
        {
            var h = sprites[i].AddComponent<RoutineHost>();
            h.StartCoroutine(h.Loop());
        }
        for (var i = 0; i < 50; i++)
            sprites[100 + i].transform.DOMove(new Vector3(0, 5), 1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        // Runs the first frame here, outside the measured calls.
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.Step();

    private readonly List<DrawItem> items = new();

    /// <summary>What the desktop adds per frame on top: turning the scene into the ordered draw list.</summary>
    [Benchmark]
    public int OneFrameWithDrawList()
    {
        host.Step();
        DrawList.Build(host.World, items);
        return items.Count;
    }
}
