/*
 * Builds the save command with its one subcommand, new, whose action does the work. It checks the
 * numbers and the target path first, then fills a GameData in memory and has it write itself to a
 * newly created file. Bad numbers return ExitUsage; an existing file or a failed write returns
 * ExitBadFile.
 */
using System.CommandLine;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel save new FILE --coins N</c>: writes a fresh progress record holding N coins, in the
/// game's save format, to try the shop and the card draw (and for the end-to-end test). It never
/// overwrites a file that exists.
/// </summary>
public static class SaveCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var save = new Command("save", "Tools for save files.");
        var file = new Argument<string>("FILE") { Description = "Where to write the new save (put it at <data folder>/quarnel/.skipwell.dat for the game to read it)" };
        var coins = new Option<int>("--coins") { Description = "Coins the record starts with (0 or more)", DefaultValueFactory = _ => 0 };
        var cleared = new Option<int>("--cleared") { Description = "The first N stages of normal mode cleared with three stars (20 open time attack)", DefaultValueFactory = _ => 0 };
        var create = new Command("new", "Write a fresh save with some coins.") { file, coins, cleared };
        create.SetAction(parse =>
        {
            var path = parse.GetValue(file)!;
            int n = parse.GetValue(coins);
            if (n < 0)
            {
                stderr.WriteLine($"quarnel save new: --coins {n}: coins are 0 or more");
                return Cli.ExitUsage;
            }
            int done = parse.GetValue(cleared);
            // The upper limit is the length of the ratings array, which the loop below indexes up
            // to done - 1.
            if (done < 0 || done > GameData.m_stage_rating_array_size)
            {
                stderr.WriteLine($"quarnel save new: --cleared {done}: between 0 and {GameData.m_stage_rating_array_size} stages");
                return Cli.ExitUsage;
            }
            // Gives a clear message in the usual case; the CreateNew mode below still refuses a
            // file that appears after this check.
            if (File.Exists(path))
            {
                stderr.WriteLine($"quarnel save new: '{path}' exists; it is left as it is");
                return Cli.ExitBadFile;
            }
            var data = new GameData();
            data.m_coin.Set(n);
            // A stored rating is the stars plus one.
            for (int i = 0; i < done; i++) data.m_stage_ratings[i] = 4;
            // Stages count from 0: with --cleared 3, stages 0 to 2 get ratings and stage 3 is the
            // one unlocked. Zero leaves the new record's own value.
            if (done > 0) data.m_unlocked_stage.Set(done);
            try
            {
                // The full path gives a bare file name a folder too, the working one.
                // CreateDirectory does nothing when the folder exists.
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // The stream closes at the end of the try block, so an I/O error on the final
                // flush is also caught below and the success line is not printed.
                using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                data.Save(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"quarnel save new: {e.Message}");
                return Cli.ExitBadFile;
            }
            stdout.WriteLine($"wrote {path} with {n} coins");
            return Cli.ExitOk;
        });
        save.Subcommands.Add(create);
        return save;
    }
}
