namespace Farshot.Platform.Tests.Tweening;

public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);
    public void Dispose() => _host.Dispose();

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> calls = new();
        public void Arrived() => calls.Add("Arrived");
        public void ArrivedWith(int n) => calls.Add($"ArrivedWith {n}");
    }

    private static GameObject Box(Vector3 scale)
    {
        var go = new GameObject("box");
        go.transform.localScale = scale;
        return go;
    }

    [Fact]
    public void ScaleInOvershootsWithEaseOutBackAndLandsOnTheSize()
    {
        var go = Box(new Vector3(2, 3, 4));
        Tween.ScaleIn(go, TweenAxes.XY, 0.5f, 0.2f, "easeoutback");
        Assert.Equal(new Vector3(0, 0, 4), go.transform.localScale);
        float peak = 0f;
        _host.Frames(10); // the delay
        Assert.Equal(0f, go.transform.localScale.X);
        for (int i = 0; i < 25; i++)
        {
            _host.Frame();
            peak = MathF.Max(peak, go.transform.localScale.Y);
        }
        Assert.Equal(new Vector3(2, 3, 4), go.transform.localScale);
        Assert.True(peak > 3.2f && peak < 3.4f, $"easeoutback peaks about 10% past the size, saw {peak}");
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void StopLeavesTheObjectWhereItStandsAndAnnouncesNothing()
    {
        var go = Box(Vector3.One);
        bool done = false;
        Tween.ScaleIn(go, TweenAxes.All, 1f, 0f, EaseType.Linear, onComplete: () => done = true);
        _host.Frames(25);
        Tween.Stop(go);
        var held = go.transform.localScale;
        _host.Frames(50);
        Assert.Equal(0.5f, held.X, 3);
        Assert.Equal(held, go.transform.localScale);
        Assert.False(done, "a stopped tween does not complete");
    }

    [Fact]
    public void MoveFromAnOffsetWithTheSpringSettlesInPlaceAndCallsByName()
    {
        var go = new GameObject("panel");
        var r = go.AddComponent<Receiver>();
        go.transform.localPosition = new Vector3(5, 0, 0);
        Tween.MoveFrom(go, new Vector3(0, 1000, 0), 0.4f).OnComplete("ArrivedWith", 7);
        Assert.Equal(new Vector3(5, 1000, 0), go.transform.localPosition);
        float lowest = float.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            _host.Frame();
            lowest = MathF.Min(lowest, go.transform.localPosition.Y);
        }
        Assert.Equal(new Vector3(5, 0, 0), go.transform.localPosition);
        Assert.True(lowest < -100f, $"the spring swings past its place, lowest {lowest}");
        Assert.Equal(["ArrivedWith 7"], r.calls);
    }

    [Fact]
    public void TransformTweensHoldAtTimeScaleZeroWhileFadesGoOn()
    {
        var go = Box(Vector3.One);
        float alpha = 1f;
        Tween.ScaleIn(go, TweenAxes.All, 0.2f);
        Tween.FadeTo(go, () => alpha, a => alpha = a, 0f, 0.2f);
        Time.timeScale = 0f;
        _host.Frames(20);
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        Assert.Equal(0f, alpha);
        Time.timeScale = 1f;
        _host.Frames(20);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void AStartedScaleReplacesTheRunningOneAndKeepsItsSize()
    {
        var go = Box(new Vector3(2, 2, 2));
        Tween.ScaleIn(go, TweenAxes.All, 1f);
        _host.Frames(10);
        Tween.ScaleIn(go, TweenAxes.All, 0.2f);
        Assert.Equal(1, Tween.Count(go));
        _host.Frames(20);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
    }

    [Theory]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("easeinoutquad", 0.25f, 0.125f)]
    [InlineData("easeoutquad", 0.5f, 0.75f)]
    [InlineData("EaseOutBack", 1f, 1f)]
    [InlineData("spring", 1f, 1f)]
    [InlineData("spring", 0f, 0f)]
    public void NamedEases(string name, float t, float expected)
    {
        Assert.True(Ease.TryParse(name, out var e), name);
        Assert.Equal(expected, Ease.Evaluate(e, t), 4);
    }

    [Fact]
    public void TweeningAllocatesNothingPerFrame()
    {
        var boxes = Enumerable.Range(0, 50).Select(_ => Box(Vector3.One)).ToArray();
        foreach (var b in boxes) Tween.ScaleIn(b, TweenAxes.All, 100f);
        _host.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.World.GetSystem<Tweener>()!.AfterUpdate(_host.World);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
