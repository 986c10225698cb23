using System.Collections;
using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Every sound of the game: pools of effect-sound players (one pool per sound, the oldest player
/// taken over when all are busy), the music player and the interface-sound player. Updated by the
/// root every frame, even while the game is paused.
/// </summary>
public sealed class SoundSystem
{
    /// <summary>Where the interface-sound template lives.</summary>
    public const string m_ui_sound_template = "Prefab/UISoundPlayer";
    const int m_max_pending_loads = 3;
    /// <summary>The sweep for finished players runs on one frame in this many.</summary>
    const int m_sweep_period = 4;

    public GameObject? m_parent;
    public GameObject? m_listener;
    public MusicPlayer? m_music;
    public UISoundPlayer? m_ui_sound;
    public Dictionary<int, List<SfxPlayer>> m_pool = new();
    public List<SfxPlayer> m_pool_list = new();
    public int m_next_id;

    public MusicPlayer? Music => m_music;
    public UISoundPlayer? UI => m_ui_sound;
    public GameObject? Listener => m_listener;

    public static int Key(string path) => ObjectPoolSystem.Key(path);

    static ObjectPoolSystem? Pool => GameSystem.Get()?.ObjectPool;

    static void StartTask(IEnumerator routine) => GameSystem.StartOnRoot(routine);

    public void Initialize()
    {
        m_parent = GameSystem.CreateSubsystemRoot("SoundSystem");
        m_listener = new GameObject("SoundListener");
        m_listener.Transform.SetParent(m_parent.Transform, false);
        m_listener.AddComponent<AudioListener>();
        m_music = m_parent.AddComponent<MusicPlayer>();
    }

    /// <summary>The interface sounds, then the effect sounds (three in flight), then the music one track a frame.</summary>
    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        var template = LoadTemplate();
        if (template != null && m_parent != null)
        {
            var inst = EngineObject.Instantiate(template, m_parent.Transform);
            inst.Name = "UISoundPlayer";
            m_ui_sound = inst.GetComponent<UISoundPlayer>();
            // Every panel and interface trigger sends its sounds through this one player.
            if (m_ui_sound != null) UISound.ms_player = m_ui_sound;
        }
        yield return null;
        var gs = GameSystem.Get();
        if (gs == null || !gs.LoadingProgress) yield return null;

        int pending = 0;
        foreach (var entry in manifest.m_sound)
        {
            while (pending >= m_max_pending_loads) yield return null;
            pending++;
            StartTask(Load2(entry.m_path, entry.m_size, entry.m_volume, () => { pending--; progress_loading(); }));
        }
        while (pending > 0) yield return null;

        foreach (var name in manifest.m_music)
        {
            m_music?.Load(name);
            progress_loading();
            yield return null;
        }
        done();
    }

    static Prefab? LoadTemplate()
    {
        var pool = Pool;
        return pool != null ? pool.GetResource<Prefab>(m_ui_sound_template) : Resources.Load<Prefab>(m_ui_sound_template);
    }

    /// <summary>Loads one sound and makes <paramref name="size"/> players for it, one a frame.</summary>
    public IEnumerator Load2(string file, int size, float volume, Action done)
    {
        var path = Setting.m_base_path_sfx + file;
        int key = Key(path);
        var clip = Resources.Load<AudioClip>(path);
        Pool?.AddResource(clip, path, key);
        yield return null;
        for (int i = 0; i < size; i++)
        {
            CreatePool(path, key, volume);
            yield return null;
        }
        done();
    }

    /// <summary>One more free player of the sound; none when its clip is missing.</summary>
    public SfxPlayer? CreatePool(string path, int hash, float volume)
    {
        int key = hash == -1 ? Key(path) : hash;
        var pool = Pool;
        var clip = pool != null ? pool.GetResource<AudioClip>(path, key) : Resources.Load<AudioClip>(path);
        if (clip == null || m_parent == null) return null;
        var go = new GameObject(key.ToString(CultureInfo.InvariantCulture));
        EngineObject.DontDestroyOnLoad(go);
        var player = go.AddComponent<SfxPlayer>();
        player.Initialize(clip, volume);
        go.Transform.SetParent(m_parent.Transform, false);
        go.SetActive(false);
        if (!m_pool.TryGetValue(key, out var list)) m_pool[key] = list = new List<SfxPlayer>();
        list.Add(player);
        m_pool_list.Add(player);
        return player;
    }

    /// <summary>A player of the sound: a free one, else the one handed out longest ago, cut off.</summary>
    public SfxPlayer? GetSound(string path, int hash)
    {
        int key = hash == -1 ? Key(path) : hash;
        if (!m_pool.TryGetValue(key, out var list)) return null;
        // A player attached to something that was destroyed went with it.
        if (list.RemoveAll(static p => !EngineObject.IsAlive(p)) > 0) m_pool_list.RemoveAll(static p => !EngineObject.IsAlive(p));
        if (list.Count == 0) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.GameObject.ActiveSelf) continue;
            list.RemoveAt(i);
            list.Add(p);
            p.m_id = m_next_id++;
            return p;
        }
        var oldest = list[0];
        list.RemoveAt(0);
        list.Add(oldest);
        oldest.Stop(false);
        oldest.m_id = m_next_id++;
        oldest.GameObject.SetActive(false);
        if (m_parent != null) oldest.Transform.SetParent(m_parent.Transform, false);
        return oldest;
    }

    /// <summary>Plays the sound <paramref name="name"/> (full path) at the target; attached, it follows the target.</summary>
    public SfxPlayer? Play(string name, int hash, bool loop, bool attach, Transform? target_tm)
    {
        var player = GetSound(name, hash);
        if (player == null) return null;
        player.GameObject.SetActive(true);
        if (target_tm != null)
        {
            player.Transform.Position = target_tm.Position;
            if (attach) player.Transform.SetParent(target_tm, true);
        }
        player.Play(loop);
        return player;
    }

    public void PlayMusic(string name, bool loop, bool restart, float volume)
    {
        Setting.m_volume_music = Setting.m_volume_music_defualt * volume;
        if (m_music == null) return;
        if (restart || !m_music.IsPlaying(name))
        {
            m_music.Stop();
            m_music.Play(name, loop, restart);
        }
    }

    public void StopMusic() => m_music?.Stop();

    /// <summary>Every fourth frame, players whose sound has ended go back to the pool.</summary>
    public void Update()
    {
        if (Time.FrameCount % m_sweep_period != m_sweep_period - 1) return;
        for (int i = m_pool_list.Count - 1; i >= 0; i--)
        {
            var p = m_pool_list[i];
            if (!EngineObject.IsAlive(p))
            {
                Forget(i);
                continue;
            }
            if (p.GameObject.ActiveSelf && !p.m_source.IsPlaying) Free(p);
        }
    }

    public void FixedUpdate() { }

    /// <summary>Stops and frees every player in use.</summary>
    public void ReleaseAll() => PooledPlayers.ReleaseAll(m_pool, m_pool_list, m_parent);

    void Free(SfxPlayer p) => PooledPlayers.Free(p, m_parent);

    void Forget(int index) => PooledPlayers.Forget(m_pool, m_pool_list, index);

    /// <summary>Stops and forgets every music track.</summary>
    public void UnloadMusic() => m_music?.Unload();

    /// <summary>Unloads the music and destroys every effect player.</summary>
    public void Unload()
    {
        UnloadMusic();
        PooledPlayers.DestroyAll(m_pool, m_pool_list);
    }

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
