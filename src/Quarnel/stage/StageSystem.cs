using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Owns the decoded stages and the block pools. Loading reads one template per block kind and
/// every stage-set file; building and driving a stage grow on this.
/// </summary>
public sealed class StageSystem
{
    static StageSystem? ms_instance;

    public GameObject? m_parent;
    public List<x2bStage> m_stages = new();
    /// <summary>Stage-set files that were found and decoded, by number.</summary>
    public List<int> m_loaded_files = new();
    /// <summary>Stage-set files that exist but could not be decoded, with the reason.</summary>
    public List<string> m_load_errors = new();

    public StageSystem() => ms_instance = this;

    public static StageSystem? Get() => ms_instance;

    /// <summary>Number of stages decoded (0 before loading).</summary>
    public static int NumOfStage => ms_instance?.m_stages.Count ?? 0;

    internal static void ResetStatics() => ms_instance = null;

    public static string StageSetPath(int number) => "Script/Stage/StageSet_" + number.ToString(CultureInfo.InvariantCulture);

    public static string BlockPath(EBlock kind) => Setting.m_base_path_block + kind;

    public void Initialize()
    {
        m_parent = new GameObject("StageSystem");
        var root = GameSystem.Get();
        if (root != null) m_parent.Transform.SetParent(root.Transform, false);
        else EngineObject.DontDestroyOnLoad(m_parent);
    }

    /// <summary>One progress step per block kind (44) and one per stage-set file that exists.</summary>
    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        var pool = GameSystem.Get()?.ObjectPool;
        for (int k = 0; k < Type.EBlockCount; k++)
        {
            var kind = (EBlock)k;
            var path = BlockPath(kind);
            if (pool != null)
            {
                yield return pool.LoadResource(path);
                int size = 0;
                foreach (var e in manifest.m_block)
                    if (string.Equals(e.m_path, kind.ToString(), StringComparison.OrdinalIgnoreCase)) size = e.m_size;
                for (int i = 0; i < size; i++)
                {
                    if (pool.CreatePool(path) == null) break;
                    yield return null;
                }
            }
            progress_loading();
        }

        m_stages.Clear();
        m_loaded_files.Clear();
        m_load_errors.Clear();
        for (int n = 1; n <= manifest.m_stage_file_num; n++)
        {
            var bytes = Resources.LoadBytes(StageSetPath(n));
            if (bytes == null) continue; // a missing set is skipped; later numbers keep theirs
            try
            {
                m_stages.AddRange(x2bStage.LoadSet(bytes, m_stages.Count));
                m_loaded_files.Add(n);
            }
            catch (x2bFormatException e)
            {
                m_load_errors.Add($"{StageSetPath(n)}: {e.Message}");
            }
            progress_loading();
            yield return null;
        }
        if (Setting.m_num_of_release_stage > m_stages.Count) Setting.m_num_of_release_stage = m_stages.Count;
        done();
    }

    /// <summary>Builds the selected stage; building arrives with the blocks.</summary>
    public void IngameStart() { }

    /// <summary>Where the player starts and which way it looks (1 left, 2 right); the defaults stand until stages are built.</summary>
    public void GetSpawn(out int look_dir, out Vector3 position)
    {
        look_dir = 1;
        position = Vector3.Zero;
    }

    public void Update() { }

    public void FixedUpdate() { }

    public void ReleaseAll() { }

    public void Unload() => ReleaseAll();

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
