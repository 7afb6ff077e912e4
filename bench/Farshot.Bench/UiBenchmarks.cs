using BenchmarkDotNet.Attributes;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>The HUD ray test the aim camera runs for every touch, every frame: 200 elements, into a caller's list.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private World _world = null!;
    private EventSystem _events = null!;
    private GraphicRaycaster _raycaster = null!;
    private readonly List<RaycastResult> _results = new(64);
    private readonly List<UIDrawItem> _draws = new(256);
    private int _i;

    private static readonly Vector2[] Points =
    [
        new(640, 360), new(100, 100), new(1200, 650), new(320, 600), new(900, 200), new(5, 715), new(640, 40), new(1000, 500),
    ];

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        Screen.width = 1920;
        Screen.height = 1080;
        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        _raycaster = canvasGo.AddComponent<GraphicRaycaster>();
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        // Ten panels of twenty: buttons, labels and bars spread over the screen, some hidden, some not ray targets,
        // and one camera picture.
        int n = 0;
        for (int p = 0; p < 10; p++)
        {
            var panel = Element("Panel" + p, canvasGo.transform, new Vector2(-500 + p * 110, 0), new Vector2(120, 700));
            n++;
            for (int e = 0; e < 19; e++)
            {
                if (p == 9 && e == 18)
                {
                    // One camera picture, as the mini-map shows.
                    var picture = new GameObject("Mapimage");
                    var prt = picture.AddComponent<RectTransform>();
                    prt.SetParent(panel.transform, false);
                    prt.sizeDelta = new Vector2(100, 100);
                    picture.AddComponent<RawImage>().renderTexture = new RenderTexture(256, 256);
                    n++;
                    continue;
                }
                var img = Element($"Btn{p}_{e}", panel.transform, new Vector2(0, -330 + e * 36), new Vector2(100, 30));
                n++;
                if (e % 5 == 0) img.raycastTarget = false;
                if (e % 7 == 0) img.gameObject.AddComponent<Button>();
            }
        }
        if (n != 200) throw new InvalidOperationException($"built {n} elements");
        for (int i = 0; i < 5; i++) _world.Step(1f / 60f);
    }

    private static Image Element(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<Image>();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One canvas's ray tester, as the aim camera calls it.</summary>
    [Benchmark]
    public int RaycastHud200()
    {
        _results.Clear();
        _raycaster.Raycast(Points[_i++ & 7], _results);
        return _results.Count;
    }

    /// <summary>Across every canvas, sorted front first.</summary>
    [Benchmark]
    public int RaycastAllHud200()
    {
        _events.RaycastAll(Points[_i++ & 7], _results);
        return _results.Count;
    }

    /// <summary>What the renderer collects once a frame.</summary>
    [Benchmark]
    public int DrawListHud200()
    {
        UIDrawList.Collect(_draws);
        return _draws.Count;
    }
}
