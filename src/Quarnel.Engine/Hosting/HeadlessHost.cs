namespace Quarnel.Engine;

/// <summary>
/// The frame loop without a window: a manual clock (exactly <see cref="FrameDelta"/> seconds a
/// frame), a null renderer, scripted input and a seeded random source. Creating it makes its
/// engine current on the calling thread.
/// </summary>
public sealed class HeadlessHost : Host
{
    double _manualTime;

    public HeadlessHost(int seed = 0, float frameDelta = 1f / 60f)
        : this(new ManualTime(), seed, frameDelta) { }

    HeadlessHost(ManualTime time, int seed, float frameDelta)
        : base(new EngineContext(() => time.Seconds, seed))
    {
        time.Host = this;
        FrameDelta = frameDelta;
        Input = new ScriptedInput();
        Context.Input.Device = Input;
        Context.Screen.Width = 1080;
        Context.Screen.Height = 1920;
        MakeCurrent();
    }

    sealed class ManualTime
    {
        public HeadlessHost? Host;
        public double Seconds => Host?._manualTime ?? 0;
    }

    /// <summary>Seconds each frame lasts (1/60 by default).</summary>
    public float FrameDelta { get; set; }

    public ScriptedInput Input { get; }

    /// <summary>Runs one frame of <see cref="FrameDelta"/> seconds (or the given length).</summary>
    public void Step(float? delta = null)
    {
        float d = delta ?? FrameDelta;
        _manualTime += d;
        Frame(d);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until <paramref name="done"/> is true; false if <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }
}
