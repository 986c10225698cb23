using System.Diagnostics;
using System.Globalization;
using Quarnel.Content;
using Quarnel.Content.Replay;
using Quarnel;

namespace Quarnel.Benchmarks;

/// <summary>
/// Frames of real play, measured per play frame: the game booted headless, each stage's recorded
/// solution replayed to its goal through the gameplay screen (the arrow keys as a player holds
/// them), again and again. The restart between replays is timed apart from the play frames, so
/// one figure is what a frame of play costs and the other what a tool pays to start the next.
/// <code>
/// dotnet run -c Release --project bench/Quarnel.Benchmarks -- play [--stages 0,29|all] [--replays 40] [--screens]
/// </code>
/// <c>--per-frame</c> also prints each play frame's median time (to find the costly ones);
/// <c>--alloc</c> names what allocated during the play frames of one more replay of each stage.
/// <c>--screens</c> restarts the player's way (title, pop-up, fades, collection) instead of the
/// fast restart, for comparison.
/// <c>--huge</c> plays the largest shipped stage tiled 4 × 4 (16 times its area, every copy's
/// blocks live, the spawn and goal in the first copy) with that stage's solution, instead of the
/// stages asked for.
/// </summary>
public static class PlayFrameRun
{
    sealed class Replay(int stage, bool[] left, bool[] right, int frames)
    {
        public readonly int m_stage = stage;
        public readonly bool[] m_left = left, m_right = right;
        public readonly int m_frames = frames;
    }

    public static int Run(string[] args)
    {
        string stages_arg = "0,24,29";
        int replays = 40;
        bool screens = false, per_frame = false, alloc = false, huge = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--stages": stages_arg = args[++i]; break;
                case "--replays": replays = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screens": screens = true; break;
                case "--per-frame": per_frame = true; break;
                case "--alloc": alloc = true; break;
                case "--huge": huge = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        using var session = PlaySession.Boot(1);
        var solutions = Path.Combine(ContentBuilder.FindContentRoot(AppContext.BaseDirectory)
                                     ?? throw new InvalidOperationException("content not found"), "solutions");
        var stages = stages_arg == "all"
            ? Enumerable.Range(0, session.StageCount).ToArray()
            : stages_arg.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int[] solution_of = stages;
        if (huge)
        {
            // The tiled stage goes after the shipped ones and plays the solution of the stage it copies.
            var shipped = session.m_root.Stage.m_stages;
            var (number, largest) = TiledStage.AddLargest(session.m_root.Stage);
            var tiled = shipped[number];
            Console.WriteLine($"# stage {largest} ({shipped[largest].m_row_cnt} × {shipped[largest].m_column_cnt} cells, {shipped[largest].m_grids.Count} blocks) tiled 4 × 4: {tiled.m_row_cnt} × {tiled.m_column_cnt} cells, {tiled.m_grids.Count} blocks, as stage {number}");
            stages = [number];
            solution_of = [largest];
        }

        Console.WriteLine($"# {(screens ? "restart through the screens" : "fast restart")}, {replays} replays a stage after at least 8 s of warm-up; load {LoadAverage()}");
        Console.WriteLine("stage  cells  frames  frame µs (median  p95)  B/frame  restart ms (median)  restart B");
        long all_frames = 0;
        double all_seconds = 0;
        var all_frame_us = new List<double>();
        var loaded = stages.Select((n, i) => Load(n, PlayInputScript.Load(Path.Combine(solutions, $"{solution_of[i]:D3}.inputs")))).ToArray();
        // Every stage warms up before any is measured, and for some seconds, so the code has
        // settled (tiered compilation promotes hot methods in the background) for all.
        var warm = Stopwatch.StartNew();
        do
        {
            foreach (var replay in loaded)
                for (int i = 0; i < 5; i++) Play(session, replay, screens, out _, out _, out _, out _);
        } while (warm.Elapsed.TotalSeconds < 8);
        foreach (var replay in loaded)
        {
            int stage = replay.m_stage;
            var frame_us = new List<double>();
            var restart_ms = new List<double>();
            long worst_bytes = 0, restart_bytes = 0;
            int frames = 0;
            for (int i = 0; i < replays; i++)
            {
                frames = Play(session, replay, screens, out double restart_s, out double play_s, out long bytes, out long rbytes);
                frame_us.Add(play_s * 1e6 / frames);
                restart_ms.Add(restart_s * 1e3);
                worst_bytes = System.Math.Max(worst_bytes, bytes);
                restart_bytes = System.Math.Max(restart_bytes, rbytes);
                all_frames += frames;
                all_seconds += restart_s + play_s;
            }
            all_frame_us.AddRange(frame_us);
            if (per_frame || alloc) PrintPerFrame(session, replay, per_frame ? replays : 1, per_frame);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5}  {7,5}  {1,6}  {2,12:F1}  {3,5:F1}  {4,7:F1}  {5,19:F3}  {6,9}",
                stage, frames, Median(frame_us), Percentile(frame_us, 0.95), (double)worst_bytes / frames, Median(restart_ms), restart_bytes, session.m_root.Stage.m_stages[stage].m_grids.Count));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "all: {0:F1} µs a play frame (median), {1:N0} play frames/s counting the restarts", Median(all_frame_us), all_frames / all_seconds));
        return 0;
    }

    /// <summary>The held keys of every frame of a solution, and how many frames it takes to its goal.</summary>
    static Replay Load(int stage, PlayInputScript script)
    {
        int last = System.Math.Max(0, script.LastFrame) + 1;
        var left = new bool[last];
        var right = new bool[last];
        bool l = false, r = false;
        int cursor = 0;
        for (int f = 0; f < last; f++)
        {
            while (cursor < script.m_inputs.Count && script.m_inputs[cursor].m_frame <= f)
            {
                var e = script.m_inputs[cursor++];
                if (e.m_side < 0) l = e.m_down; else r = e.m_down;
            }
            left[f] = l;
            right[f] = r;
        }
        return new Replay(stage, left, right, 0);
    }

    /// <summary>One replay to the goal; returns its play frames.</summary>
    static int Play(PlaySession s, Replay replay, bool screens, out double restart_s, out double play_s, out long bytes, out long restart_bytes)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (screens) s.RestartThroughScreens(replay.m_stage);
        else s.Restart(replay.m_stage);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        var left = replay.m_left;
        var right = replay.m_right;
        int n = left.Length;
        bool l = false, r = false;
        var result = EPlayResult.Running;
        int frames = 0;
        while (result == EPlayResult.Running && frames < 60 * 60)
        {
            if (frames < n)
            {
                l = left[frames];
                r = right[frames];
            }
            result = s.Step(l, r);
            frames++;
        }
        long t2 = Stopwatch.GetTimestamp();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        if (result != EPlayResult.Goal) throw new InvalidOperationException($"stage {replay.m_stage}: the replay ended {result} on frame {frames}");
        restart_s = (t1 - t0) / (double)Stopwatch.Frequency;
        play_s = (t2 - t1) / (double)Stopwatch.Frequency;
        bytes = a2 - a1;
        restart_bytes = a1 - a0;
        return frames;
    }

    static void PrintPerFrame(PlaySession s, Replay replay, int replays, bool times_too)
    {
        var times = new List<List<double>>();
        var bytes_at = new List<long>();
        Quarnel.Engine.FrameAllocations? probe = null;
        for (int i = 0; i < replays; i++)
        {
            s.Restart(replay.m_stage);
            // The last replay looks for what allocates (the probe's timing is not counted).
            if (i == replays - 1) probe = Quarnel.Engine.FrameAllocations.Start();
            var result = EPlayResult.Running;
            for (int f = 0; result == EPlayResult.Running && f < 60 * 60; f++)
            {
                bool l = f < replay.m_left.Length ? replay.m_left[f] : replay.m_left[^1];
                bool r = f < replay.m_right.Length ? replay.m_right[f] : replay.m_right[^1];
                long t0 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                result = s.Step(l, r);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                double us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                if (times.Count <= f) { times.Add(new List<double>()); bytes_at.Add(0); }
                if (probe == null) times[f].Add(us);
                else bytes_at[f] = bytes;
            }
            probe?.Stop();
        }
        for (int f = 0; f < times.Count && times_too; f++)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  frame {0,4}: {1,8:F1} µs {2,6} B", f, Median(times[f]), bytes_at[f]));
        if (probe != null && probe.Total > 0) Console.WriteLine("  allocated by:\n    " + probe.ToString().Replace("\n", "\n    "));
    }

    static double Median(List<double> v) => Percentile(v, 0.5);

    static double Percentile(List<double> v, double p)
    {
        var sorted = v.OrderBy(x => x).ToArray();
        return sorted[System.Math.Clamp((int)System.Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
