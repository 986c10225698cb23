using Quarnel.Engine;
using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel data ...</c>: tools for the binary data files. <c>hash TEXT</c> prints the name hash;
/// <c>dump FILE --kind KIND</c> prints a decoded file as indented JSON keyed by the field names.
/// New file kinds register a decoder in <see cref="Decoders"/>.
/// </summary>
public static class DataCommands
{
    /// <summary>Kind name → decoder from the file's bytes to JSON. Decoders throw <see cref="x2bFormatException"/> on damaged data.</summary>
    public static readonly Dictionary<string, Func<byte[], JsonNode>> Decoders = new(StringComparer.Ordinal)
    {
        ["manifest"] = bytes => ManifestToJson(x2bObjectPool.Decode(bytes)),
        ["behaviour"] = BehaviourJson.Decode,
    };

    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var data = new Command("data", "Tools for the game's binary data files.");

        var text = new Argument<string>("TEXT") { Description = "Text to hash (h = h*31 + c over UTF-16 units, 32-bit)." };
        var hash = new Command("hash", "Print the name hash of TEXT as used for resource, sound and behaviour keys.") { text };
        hash.SetAction(parse =>
        {
            stdout.WriteLine(x2bHash.Get(parse.GetValue(text) ?? ""));
            return Cli.ExitOk;
        });
        data.Subcommands.Add(hash);

        var file = new Argument<string>("FILE") { Description = "Path of the data file (for example content/Resources/Script/ObjectPool/Preload.bytes)." };
        var kind = new Option<string>("--kind") { Description = "File kind: " + string.Join(", ", Decoders.Keys) + ".", Required = true };
        kind.AcceptOnlyFromAmong(Decoders.Keys.ToArray());
        var dump = new Command("dump", "Decode a data file and print it as JSON.") { file, kind };
        dump.SetAction(parse => Dump(parse.GetValue(file)!, parse.GetValue(kind)!, stdout, stderr));
        data.Subcommands.Add(dump);

        return data;
    }

    static int Dump(string path, string kind, TextWriter stdout, TextWriter stderr)
    {
        byte[] bytes;
        try
        {
            // The save's own cap for saves; data files are read with the resource loader's.
            bytes = SafeFile.ReadAllBytes(path, kind == "save" ? GameData.m_max_save_bytes : ResourceRegistry.m_max_file_bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"quarnel: cannot read '{path}': {e.Message}");
            return Cli.ExitBadFile;
        }
        JsonNode node;
        try
        {
            node = Decoders[kind](bytes);
        }
        catch (x2bFormatException e)
        {
            stderr.WriteLine($"quarnel: '{path}' is not a valid {kind} file: {e.Message}");
            return Cli.ExitBadFile;
        }
        // Any float a reader lets through is printed, "NaN" and "Infinity" included, rather than failing the dump.
        stdout.WriteLine(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals }));
        return Cli.ExitOk;
    }

    static JsonObject Entry(x2bObjectPool_data d) => new() { ["m_size"] = d.m_size, ["m_path"] = d.m_path };

    public static JsonNode ManifestToJson(x2bObjectPool m)
    {
        JsonArray List(IEnumerable<x2bObjectPool_data> items) => new(items.Select(d => (JsonNode)Entry(d)).ToArray());
        return new JsonObject
        {
            ["m_stage_file_num"] = m.m_stage_file_num,
            ["m_pool"] = List(m.m_pool),
            ["m_actor"] = List(m.m_actor),
            ["m_block"] = List(m.m_block),
            ["m_effect"] = List(m.m_effect),
            ["m_sound"] = new JsonArray(m.m_sound.Select(s =>
            {
                var e = Entry(s);
                e["m_volume"] = s.m_volume;
                return (JsonNode)e;
            }).ToArray()),
            ["m_music"] = new JsonArray(m.m_music.Select(s => (JsonNode)JsonValue.Create(s)).ToArray()),
        };
    }
}
