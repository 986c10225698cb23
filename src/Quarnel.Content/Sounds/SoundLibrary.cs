using System.Diagnostics;
using Quarnel.Engine;

namespace Quarnel.Content.Sounds;

/// <summary>Every clip of the game, synthesized in one go. Sounds render side by side on the thread pool.</summary>
public sealed class SoundLibrary
{
    public required IReadOnlyList<AudioClip> Fx { get; init; }
    public required IReadOnlyList<AudioClip> UI { get; init; }
    public required AudioClip Music { get; init; }
    /// <summary>Wall-clock milliseconds the synthesis took.</summary>
    public double RenderMilliseconds { get; init; }

    static readonly Lazy<SoundLibrary> ms_shared = new(Render, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The library rendered once for the process: clips never change once made, so every engine
    /// (the game, each test host) can share them.
    /// </summary>
    public static SoundLibrary Shared => ms_shared.Value;

    /// <summary>
    /// Starts rendering the library on a worker, so it is made while the window opens (the game
    /// asks for it when its content is installed and waits for what is left).
    /// </summary>
    public static void RenderInBackground() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        // A failure stays in the Lazy and meets the install, where it is reported.
        try { _ = ms_shared.Value; }
        catch (Exception) { }
    });

    public static SoundLibrary Render()
    {
        var sw = Stopwatch.StartNew();
        var jobs = FxSounds.All.Concat(UISounds.All).ToArray();
        var clips = new AudioClip[jobs.Length];
        AudioClip? music = null;
        // The music is by far the longest job: start it first so the short ones fill in around it.
        var musicTask = Task.Run(() => music = GameplayMusic.Render());
        Parallel.For(0, jobs.Length, i => clips[i] = Sounds.SoundPalette.Clip(jobs[i].Name, jobs[i].Render()));
        musicTask.Wait();
        int fx = FxSounds.All.Count;
        return new SoundLibrary
        {
            Fx = clips[..fx],
            UI = clips[fx..],
            Music = music!,
            RenderMilliseconds = sw.Elapsed.TotalMilliseconds,
        };
    }
}
