using System.Diagnostics;
using Quarnel.Content.Replay;
using Quarnel.Engine;
using Xunit.Abstractions;

namespace Quarnel.Tests.Fuzz;

/// <summary>
/// Mutates every shipped data file and a save, runs the readers on each mutant, and boots the real
/// game headless on the ones the readers accept: it must load, play a few stages and come back,
/// with no exception, no hang (a step budget and a watchdog) and no runaway allocation, and a save
/// it cannot use must be kept byte for byte. Seeded, so a failure names the seed and the mutant
/// that shows it. The normal run takes a few seconds; a longer one, before a release:
/// <c>QUARNEL_FUZZ_SECONDS=600 dotnet test tests/Quarnel.Tests -c Release --filter FullyQualifiedName~DataFuzz</c>
/// (<c>QUARNEL_FUZZ_SEED</c> picks the seed).
/// </summary>
[Collection("GameStatics")]
public sealed class DataFuzzTests
{
    readonly ITestOutputHelper m_out;

    public DataFuzzTests(ITestOutputHelper output) => m_out = output;

    /// <summary>Seconds the long run spends per file; 0 (unset) is the quick run.</summary>
    static readonly int ms_seconds = int.TryParse(Environment.GetEnvironmentVariable("QUARNEL_FUZZ_SECONDS"), out var s) ? s : 0;
    static readonly int ms_seed = int.TryParse(Environment.GetEnvironmentVariable("QUARNEL_FUZZ_SEED"), out var v) ? v : 20261226;

    /// <summary>A booted case must end within this, or the game hangs.</summary>
    static readonly TimeSpan m_watchdog = TimeSpan.FromSeconds(60);
    /// <summary>Frames one fuzzed play may run.</summary>
    const int m_play_frames = 240;
    /// <summary>Bytes one booted case may allocate: a clean boot and three plays take about a tenth of this.</summary>
    const long m_max_case_bytes = 1L << 30;

    public static TheoryData<string> Files => new()
    {
        "Script/ObjectPool/Preload", "Script/Stage/StageSet_1", "Script/Stage/StageSet_2", "Script/Stage/StageSet_3",
        "Script/Behaviour", "Script/L10N/L10N",
    };

    static byte[] Shipped(string path) => File.ReadAllBytes(Path.Combine(ContentRoot.Resources, path + ".bytes"));

    /// <summary>The reader of each file, as the game calls it; only its own clean error may escape.</summary>
    static void Read(string path, byte[] bytes)
    {
        if (path.Contains("ObjectPool")) x2bObjectPool.Decode(bytes);
        else if (path.Contains("StageSet")) x2bStage.LoadSet(bytes, 0);
        else if (path.Contains("Behaviour")) new x2bBehaviour().Read(bytes);
        else if (path.Contains("L10N")) x2bL10N.Read(bytes);
        else GameData.SaveImage.Read(bytes);
    }

    static bool Accepted(string path, byte[] bytes, string what)
    {
        try
        {
            Read(path, bytes);
            return true;
        }
        catch (x2bFormatException) { return false; }
        catch (Exception e)
        {
            Assert.Fail($"{path}, {what}: the reader let {e.GetType().Name} out: {e.Message}");
            return false;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_mutated_data_file_is_refused_cleanly_or_boots_and_plays(string path)
    {
        var original = Shipped(path);
        var rnd = new Random(ms_seed ^ Hash(path));
        var clock = Stopwatch.StartNew();
        int readerCases = ms_seconds > 0 ? int.MaxValue : 400;
        int bootCases = ms_seconds > 0 ? int.MaxValue : 2;
        int booted = 0, read = 0;
        for (int i = 0; i < readerCases; i++)
        {
            if (ms_seconds > 0 && clock.Elapsed.TotalSeconds > ms_seconds) break;
            var (mutant, what) = Mutator.Mutate(original, rnd);
            read++;
            if (!Accepted(path, mutant, what)) continue;
            if (booted >= bootCases || mutant.AsSpan().SequenceEqual(original)) continue;
            // Every accepted mutant of the quick run boots; the long run boots one every two seconds
            // and spends the rest reading (a read takes microseconds, a boot a quarter of a second).
            if (ms_seconds > 0 && booted >= clock.Elapsed.TotalSeconds / 2) continue;
            booted++;
            RunGuarded($"{path}, seed {ms_seed}, case {i}: {what}", () => BootAndPlay(run =>
                EngineContext.Current.Resources.Register(path, new TextAsset(Path.GetFileName(path), mutant))));
        }
        Assert.True(read > 0);
        m_out.WriteLine($"{path}: {read} mutants read, {booted} booted and played, seed {ms_seed}, {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void A_mutated_save_is_loaded_or_kept_whole_and_never_lost()
    {
        var d = new GameData();
        d.m_coin.Set(1234);
        d.m_selected_stage.Set(7);
        d.m_unlocked_stage.Set(9);
        for (int i = 0; i < 9; i++) d.m_stage_ratings[i] = 4;
        for (int i = 0; i < 16; i++) d.m_actor_card_num[i].Set(i);
        var original = d.SaveBytes();
        var rnd = new Random(ms_seed ^ Hash("save"));
        var clock = Stopwatch.StartNew();
        int cases = ms_seconds > 0 ? int.MaxValue : 6;
        int booted = 0, c = 0;
        for (; c < cases; c++)
        {
            if (ms_seconds > 0 && clock.Elapsed.TotalSeconds > ms_seconds) break;
            var (mutant, what) = Mutator.Mutate(original, rnd);
            bool accepted = Accepted("save", mutant, what);
            // Reading is cheap: the long run boots a save every two seconds, refused ones included.
            if (ms_seconds > 0 && booted >= clock.Elapsed.TotalSeconds / 2) continue;
            booted++;
            RunGuarded($"save, seed {ms_seed}, case {c}: {what}", () => BootAndPlay(
                run => File.WriteAllBytes(run.SavePath, mutant),
                (run, gs) =>
                {
                    var data = gs.GameData;
                    var kept = Directory.GetFiles(run.DataDir, ".skipwell.dat.*-*");
                    if (accepted && kept.Length == 0) return;
                    // Not usable as it stands: it must sit aside unchanged, and saving must not touch it.
                    Assert.True(kept.Length == 1, $"{what}: {kept.Length} kept files, accepted {accepted}");
                    Assert.Equal(mutant, File.ReadAllBytes(kept[0]));
                    Assert.True(data.SaveToFile());
                    Assert.Equal(mutant, File.ReadAllBytes(kept[0]));
                }));
        }
        m_out.WriteLine($"save: {c} mutants read, {booted} booted and played, seed {ms_seed}, {clock.Elapsed.TotalSeconds:0.0} s");
    }

    static int Hash(string s) => x2bHash.Get(s);

    /// <summary>Runs a case on its own thread (the engine's context is per thread) under the watchdog.</summary>
    static void RunGuarded(string what, Action body)
    {
        Exception? failure = null;
        long allocated = 0;
        var t = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { body(); }
            catch (Exception e) { failure = e; }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, 64 << 20) { IsBackground = true, Name = "fuzz case" };
        t.Start();
        Assert.True(t.Join(m_watchdog), $"{what}: still running after {m_watchdog.TotalSeconds} s (a hang)");
        if (failure != null) Assert.Fail($"{what}: {failure.GetType().Name}: {failure.Message}\n{failure.StackTrace}");
        Assert.True(allocated < m_max_case_bytes, $"{what}: allocated {allocated >> 20} MB");
    }

    /// <summary>
    /// Boots the game (after <paramref name="prepare"/> has put the mutant in place), checks it, then
    /// plays the first stages with right held through the fast restart.
    /// </summary>
    static void BootAndPlay(Action<GameRun> prepare, Action<GameRun, GameSystem>? check = null)
    {
        using var run = new GameRun();
        prepare(run);
        var gs = run.Boot();
        Assert.True(run.Host.RunUntil(() => !gs.m_preload.IsLoading, 3000), "the loading did not end");
        run.Host.RunFor(1f);
        check?.Invoke(run, gs);
        var session = new PlaySession(run.Host, gs);
        int stages = System.Math.Min(3, session.StageCount);
        for (int stage = 0; stage < stages; stage++)
        {
            foreach (var mode in new[] { EGameMode.Normal, EGameMode.TimeAttack })
            {
                try { session.Restart(stage, mode); }
                catch (PlayRequestException) { continue; } // a damaged file may leave no character or stage to play
                catch (InvalidOperationException e) when (IsPlayNotStarted(e, gs)) { continue; }
                for (int f = 0; f < m_play_frames; f++)
                {
                    EPlayResult r;
                    try { r = session.Step(left: f % 90 > 70, right: true); }
                    catch (InvalidOperationException e) when (IsPlayNotStarted(e, gs)) { break; }
                    if (r != EPlayResult.Running) break;
                }
            }
        }
        session.BackToTitle();
        run.Host.RunFor(0.5f);
    }

    /// <summary>The fast restart's own complaints when damaged behaviour or stage data keeps the play from starting: not a crash of the game.</summary>
    static bool IsPlayNotStarted(InvalidOperationException e, GameSystem gs) =>
        e.Message.StartsWith("the play did not start", StringComparison.Ordinal)
        || e.Message.StartsWith("the play started before", StringComparison.Ordinal)
        || e.Message.StartsWith("the fast restart did not reach", StringComparison.Ordinal)
        || e.Message.StartsWith("the play started on frame", StringComparison.Ordinal)
        || (gs.Stage.m_build_error != null && e.Message == gs.Stage.m_build_error);
}

/// <summary>Seeded mutations of a byte file, each described so a failure can be replayed.</summary>
static class Mutator
{
    static readonly int[] ms_interesting =
    {
        0, 1, -1, 2, 16, 17, 255, 256, 499, 500, 501, 1024, 1025, 1 << 20, 1 << 30, int.MaxValue, int.MinValue,
        BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(-1e30f), BitConverter.SingleToInt32Bits(1e30f),
        BitConverter.SingleToInt32Bits(float.PositiveInfinity), BitConverter.SingleToInt32Bits(-0.5f),
    };

    public static (byte[] bytes, string what) Mutate(byte[] original, Random rnd)
    {
        var b = (byte[])original.Clone();
        int n = b.Length;
        if (n == 0) return (new byte[] { (byte)rnd.Next(256) }, "one byte");
        switch (rnd.Next(7))
        {
            case 0:
            {
                int flips = 1 + rnd.Next(8);
                for (int i = 0; i < flips; i++) b[rnd.Next(n)] ^= (byte)(1 << rnd.Next(8));
                return (b, $"{flips} bit flips");
            }
            case 1:
            {
                int at = rnd.Next(n);
                b[at] = (byte)new[] { 0, 0x7F, 0x80, 0xFF, 1 }[rnd.Next(5)];
                return (b, $"byte {at} = {b[at]}");
            }
            case 2:
            case 3:
            {
                if (n < 4) goto case 0;
                // Aligned and unaligned words: counts, sizes, enums, floats.
                int at = rnd.Next(2) == 0 ? rnd.Next(n / 4) * 4 : rnd.Next(n - 3);
                int value = ms_interesting[rnd.Next(ms_interesting.Length)];
                BitConverter.GetBytes(value).CopyTo(b, at);
                return (b, $"int32 at {at} = {value}");
            }
            case 4:
            {
                int len = rnd.Next(n);
                return (b[..len], $"cut to {len} bytes");
            }
            case 5:
            {
                int at = rnd.Next(n), len = 1 + rnd.Next(System.Math.Min(64, n - at));
                var grown = new byte[n + len];
                b.AsSpan(0, at + len).CopyTo(grown);
                b.AsSpan(at).CopyTo(grown.AsSpan(at + len));
                return (grown, $"{len} bytes at {at} doubled");
            }
            default:
            {
                int at = rnd.Next(n), len = 1 + rnd.Next(System.Math.Min(32, n - at));
                Array.Fill(b, rnd.Next(2) == 0 ? (byte)0 : (byte)0xFF, at, len);
                return (b, $"{len} bytes at {at} filled");
            }
        }
    }
}
