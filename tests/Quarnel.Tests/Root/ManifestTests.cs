/*
 * Checks the compiled manifests against the content: the paths they name must resolve, and their
 * pool sizes must cover every stage. The first test only loads a manifest and looks up its names.
 * The second boots the game, records pool sizes as a baseline, then builds each stage under each
 * time line and compares. Both gather their findings and fail with one message that lists them.
 */
using Quarnel.Engine;

namespace Quarnel.Tests.Root;

[Collection("GameStatics")]
public sealed class ManifestTests
{
    /// <summary>Every path the manifest names, with its section.</summary>
    static IEnumerable<(string Section, string Path)> Named(x2bObjectPool m)
    {
        // Pool entries hold a whole path, while the other sections hold names that need their base
        // path in front; a music entry is the name itself.
        foreach (var e in m.m_pool) yield return ("pool", e.m_path);
        foreach (var e in m.m_actor) yield return ("actor", Setting.m_base_path_actor + e.m_path);
        foreach (var e in m.m_block) yield return ("block", Setting.m_base_path_block + e.m_path);
        foreach (var e in m.m_effect) yield return ("effect", Setting.m_base_path_vfx + e.m_path);
        foreach (var e in m.m_sound) yield return ("sound", Setting.m_base_path_sfx + e.m_path);
        foreach (var e in m.m_music) yield return ("music", Setting.m_base_path_music + e);
    }

    [Theory]
    [InlineData("game")]
    [InlineData("editor")]
    public void Every_name_in_the_manifest_resolves_to_a_resource(string scene)
    {
        using var run = new GameRun();
        var manifest = new x2bObjectPool();
        manifest.Load(GameSystem.ManifestPath(scene));
        var missing = Named(manifest).Where(n => Resources.Load<object>(n.Path) == null).Select(n => $"[{n.Section}] {n.Path}").ToList();
        Assert.True(missing.Count == 0, "the manifest names what does not exist: " + string.Join(", ", missing));
    }

    [Fact]
    public void After_loading_no_stage_build_at_any_time_line_makes_a_block_or_a_model_of_its_own()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        var pool = gs.ObjectPool;
        // Idle plus active is the number ever made and kept, so handing out or returning an object
        // leaves it unchanged and only a new instance raises it.
        Dictionary<int, int> Models() => pool.m_pool_wait.ToDictionary(kv => kv.Key, kv => kv.Value.Count + pool.m_pool_active[kv.Key].Count);
        // Counts idle blocks only, so it can be compared with the baseline only after ReleaseAll
        // has returned those in use.
        int[] Blocks() => gs.Stage.m_block_wait_all.Select(l => l.Count).ToArray();
        // The title's stand holds one goal model; the rest sit idle.
        var names = run.Host.Context.Resources.RegisteredPaths.ToDictionary(ObjectPoolSystem.Key, p => p);
        var models = Models();
        var blocks = Blocks();
        // Shows that loading really filled the pools, since growth is measured from these counts.
        Assert.Contains(models, kv => kv.Value > 4);
        // Every pool that grows, with the size it grew to, so one run tells the manifest all it lacks.
        var grown = new SortedDictionary<string, (int from, int to, string where)>();
        void Note(string name, int from, int to, string where)
        {
            // Keeps the largest size per name: from 4, growth to 5 and then 7 leaves 7, and a
            // later 6 is ignored.
            if (to > from && (!grown.TryGetValue(name, out var g) || to > g.to)) grown[name] = (from, to, where);
        }
        for (int t = 0; t < BackgroundManager.Get()!.m_worlds[0].m_set.Length; t++)
        {
            BackgroundManager.Get()!.ChangeBackground(t);
            for (int stage = 0; stage < gs.Stage.m_stages.Count; stage++)
            {
                // The stage must be chosen before IngameStart builds it, and released before
                // counting. The baseline is not updated between stages.
                gs.GameProperty.m_stage.Set(stage);
                gs.Stage.IngameStart();
                gs.Stage.ReleaseAll();
                var now = Blocks();
                for (int k = 0; k < now.Length; k++) Note($"{(EBlock)k} (blocks)", blocks[k], now[k], $"stage {stage + 1}");
                // A pool that did not exist after loading has a baseline of 0, so it is reported
                // too.
                foreach (var (key, n) in Models())
                    Note(names.GetValueOrDefault(key, key.ToString()), models.GetValueOrDefault(key), n, $"time line {t}, stage {stage + 1}");
            }
        }
        Assert.True(grown.Count == 0, "pools grew (raise them in the manifest): " + string.Join(", ", grown.Select(g => $"{g.Key} {g.Value.from} -> {g.Value.to} ({g.Value.where})")));
    }
}
