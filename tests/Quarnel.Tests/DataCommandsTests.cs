/*
 * Drives the command line inside the test process and checks its contract with the shell: exit
 * code 0 for success, 1 for a file that cannot be used, 2 for wrong arguments. Failures must leave
 * standard output empty and put a single line on the error stream. Tests that need real files
 * build them in a temporary directory and delete it in a finally block. The sample manifest comes
 * from DataFileTests, so both classes agree on its content.
 */
using Quarnel.App.Commands;

namespace Quarnel.Tests;

public class DataCommandsTests
{
    /// <summary>
    /// Separate writers stand in for the two output streams, so a test can tell results from error
    /// text without starting a process.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Hash_prints_the_name_hash()
    {
        var (code, stdout, stderr) = Run("data", "hash", "abc");
        Assert.Equal(0, code);
        Assert.Equal("96354", stdout.Trim());
        Assert.Empty(stderr);
    }

    /// <summary>
    /// The cases are an unknown option, a missing name, a missing kind, an unknown kind and an
    /// unknown subcommand. This class creates no x.bytes, so code 2 instead of 1 also shows that
    /// arguments are judged before the file is opened.
    /// </summary>
    [Theory]
    [InlineData("data", "hash", "abc", "--bogus")]
    [InlineData("data", "hash")]
    [InlineData("data", "dump", "x.bytes")]
    [InlineData("data", "dump", "x.bytes", "--kind", "nonsense")]
    [InlineData("data", "frobnicate")]
    public void Usage_errors_exit_2_with_one_line(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        // TrimEnd drops the closing newline, which would otherwise make Split return a second,
        // empty item.
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("quarnel: ", stderr);
    }

    /// <summary>
    /// The values begin with a dash, so the parser must take them as the option's value and not as
    /// another option; the message has to quote them back.
    /// </summary>
    [Theory]
    [InlineData("chars", "--frames", "-1")]
    [InlineData("demo", "--frames", "-5")]
    [InlineData("demo", "--blocks", "-3")]
    [InlineData("demo", "--bench-frames", "-1")]
    public void Negative_counts_are_refused_before_a_window_opens(string command, string option, string value)
    {
        // The screenshot path is a witness: a command that went on to run despite the bad count
        // could leave this file behind.
        var (code, stdout, stderr) = Run(command, option, value, "--screenshot", "never.png");
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains($"{option} must be 0 or more, not {value}", stderr);
        Assert.False(File.Exists("never.png"));
    }

    [Fact]
    public void Unreadable_or_truncated_files_exit_1_with_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-cli-");
        try
        {
            var missing = Path.Combine(dir.FullName, "none.bytes");
            var cut = Path.Combine(dir.FullName, "cut.bytes");
            // Dropping the last two bytes leaves the final field short, so decoding runs out of
            // data.
            File.WriteAllBytes(cut, DataFileTests.SampleManifest().ToBytes()[..^2]);
            // A directory is the third case: the path exists but cannot be read as a file. All
            // three must end the same way.
            foreach (var file in new[] { missing, cut, dir.FullName })
            {
                var (code, stdout, stderr) = Run("data", "dump", file, "--kind", "manifest");
                Assert.Equal(1, code);
                Assert.Empty(stdout);
                Assert.Single(stderr.TrimEnd().Split('\n'));
                Assert.Contains(file, stderr);
                // Lines of a .NET stack trace start with this text, so its absence shows that the
                // exception was turned into a message.
                Assert.DoesNotContain("   at ", stderr);
            }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Paths that never end or are too big to read: /dev/zero, a pipe nobody writes to, a sparse file past the cap.</summary>
    internal static string Endless(string dir, string kind, long cap)
    {
        // The first two kinds exist only on Unix-like systems and ignore the cap.
        switch (kind)
        {
            case "device": return "/dev/zero";
            case "pipe":
                var fifo = Path.Combine(dir, "pipe");
                // Waiting for mkfifo to finish ensures that the pipe exists before its path is
                // handed out.
                System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
                return fifo;
            default:
                var big = Path.Combine(dir, "big.bytes");
                // SetLength gives the file its size without writing the content. One byte over the
                // cap is the smallest size that must be refused, and the using closes the file
                // before the command opens it.
                using (var fs = new FileStream(big, FileMode.Create)) fs.SetLength(cap + 1);
                return big;
        }
    }

    [Theory]
    [InlineData("save", "device", "is a device")]
    [InlineData("save", "pipe", "is a pipe")]
    [InlineData("save", "too big", "more than the 1 MB")]
    [InlineData("stage", "too big", "more than the 64 MB")]
    public void Files_that_never_end_or_are_past_the_cap_are_refused_before_reading(string kind, string what, string message)
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-cli-");
        try
        {
            // Saves and stage sets have different caps, so the oversized file must be built from
            // the limit that belongs to the kind being dumped.
            var path = Endless(dir.FullName, what, kind == "save" ? GameData.m_max_save_bytes : Quarnel.Engine.ResourceRegistry.m_max_file_bytes);
            // The refusal has to come before any read: opening a pipe without a writer blocks, and
            // /dev/zero has no end, so a regression here may hang instead of failing.
            var (code, stdout, stderr) = Run("data", "dump", path, "--kind", kind);
            Assert.Equal(1, code);
            Assert.Empty(stdout);
            Assert.Single(stderr.TrimEnd().Split('\n'));
            Assert.Contains(message, stderr);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_stage_set_with_non_numbers_in_its_times_dumps_as_json()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-cli-");
        try
        {
            var stage = new x2bStage(0);
            // JSON has no number for NaN or infinity, so a plain serializer would fail on this
            // cell. The dump must succeed and print 0 for the NaN times, both in the cell and in
            // its nested behaviour.
            stage.m_grids.Add(new GridEditor { m_index = 3, m_block_type = EBlock.Block_Normal_Destroy_1, m_destory_wait_time = float.NaN, m_swing_wait_time = float.NegativeInfinity });
            stage.m_grids[0].m_behaviours[0] = new BlockBehaviourWaypoint { m_wait_time = float.NaN, m_move_type = EMove.Loop, m_waypoints = { EDirection.Up } };
            var file = Path.Combine(dir.FullName, "StageSet_1.bytes");
            File.WriteAllBytes(file, x2bStage.WriteSet(new[] { stage }));
            var (code, stdout, stderr) = Run("data", "dump", file, "--kind", "stage");
            Assert.True(code == 0, stderr);
            // The root is an array because a set holds several stages; this walks to the first
            // cell of the first one.
            var cell = System.Text.Json.Nodes.JsonNode.Parse(stdout)![0]!["m_grids"]![0]!;
            Assert.Equal(0f, (float)cell["m_destory_wait_time"]!);
            Assert.Equal(0f, (float)cell["m_behaviours"]![0]!["m_wait_time"]!);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Dump_prints_a_written_manifest_as_json()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-cli-");
        try
        {
            var file = Path.Combine(dir.FullName, "Preload.bytes");
            DataFileTests.SampleManifest().Save(file);
            var (code, stdout, stderr) = Run("data", "dump", file, "--kind", "manifest");
            Assert.Equal(0, code);
            Assert.Empty(stderr);
            using var json = System.Text.Json.JsonDocument.Parse(stdout);
            var root = json.RootElement;
            // Comparing sequences checks the order of the properties as well as their names.
            Assert.Equal(new[] { "m_stage_file_num", "m_pool", "m_actor", "m_block", "m_effect", "m_sound", "m_music" },
                root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(3, root.GetProperty("m_stage_file_num").GetInt32());
            // Both entries are the same Block_Wall, so a count of 2 shows that duplicates are
            // printed too.
            Assert.Equal(2, root.GetProperty("m_block").GetArrayLength());
            var sound = root.GetProperty("m_sound")[0];
            Assert.Equal(new[] { "m_size", "m_path", "m_volume" }, sound.EnumerateObject().Select(p => p.Name));
            Assert.Equal(0.5, sound.GetProperty("m_volume").GetDouble());
            Assert.Equal("title", root.GetProperty("m_music")[1].GetString());
            // Proves that the output is indented by two spaces. Line endings are normalised first
            // because they differ between platforms.
            Assert.Contains("\n  \"m_pool\"", stdout.ReplaceLineEndings("\n"));
        }
        finally { dir.Delete(true); }
    }
}
