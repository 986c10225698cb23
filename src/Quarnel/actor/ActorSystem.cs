using System.Collections;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Loads the character templates, keeps a pool of ready instances per character, hands them out
/// and takes them back, and drives every actor in play once per frame and once per physics step.
/// Releases asked for during play are reserved and carried out after the update, so an actor can
/// release itself from inside its own update.
/// </summary>
public sealed class ActorSystem
{
    static ActorSystem? ms_instance;

    public GameObject? m_parent;
    public List<Actor> m_pool_wait = new();
    public List<Actor> m_pool_active = new();
    public List<Actor> m_pool_release_wait = new();
    /// <summary>
    /// Handed-out instances whose borrower holds them across plays (the title's display
    /// character): the end of a play leaves them with their borrower, only their own release
    /// brings them back.
    /// </summary>
    public List<Actor> m_pool_kept = new();
    public Player? m_player;

    int m_loading_count;

    public ActorSystem() => ms_instance = this;

    public static ActorSystem? Get() => ms_instance;

    internal static void ResetStatics() => ms_instance = null;

    public Player? Player { get => m_player; set => m_player = value; }

    public void Initialize()
    {
        m_parent = GameSystem.CreateSubsystemRoot("ActorSystem");
    }

    public IEnumerator Load(x2bObjectPool x2b, Action? done, Action? progress_loading)
    {
        var root = GameSystem.Get();
        if (root != null && !root.LoadingProgress) yield return null;
        m_loading_count = 0;
        void Finished()
        {
            m_loading_count--;
            progress_loading?.Invoke();
        }
        if (Setting.m_all_actor_preload)
        {
            foreach (var entry in x2b.m_actor)
            {
                while (m_loading_count >= 3) yield return null;
                m_loading_count++;
                var task = Load2(entry.m_path, entry.m_size, Finished);
                if (root != null) root.StartTask(task);
                else Drain(task);
            }
        }
        else
        {
            var selected = (GameData.Get()?.m_selected_actor ?? Setting.m_default_character).ToString();
            m_loading_count++;
            var task = Load2(selected, 1, Finished);
            if (root != null) root.StartTask(task);
            else Drain(task);
        }
        while (m_loading_count > 0) yield return null;
        done?.Invoke();
    }

    // Without a game root (tools) there is no one to run the task on: run it through here.
    static void Drain(IEnumerator task)
    {
        while (task.MoveNext())
            if (task.Current is IEnumerator inner) Drain(inner);
    }

    public IEnumerator Load2(string file, int size, Action? done)
    {
        var path = Setting.m_base_path_actor + file;
        int key = x2bHash.GetPath(path);
        var pool = GameSystem.Get()?.ObjectPool;
        if (pool != null) yield return pool.LoadResource(path, key);
        for (int i = 0; i < size; i++)
        {
            CreatePool(path, key);
            yield return null;
        }
        done?.Invoke();
    }

    public Actor? CreatePool(string path, int hash)
    {
        var pool = GameSystem.Get()?.ObjectPool;
        var res = pool != null ? pool.GetResource(path, hash) : Resources.Load<object>(path);
        if (res is not Prefab prefab) return null;
        var inst = EngineObject.Instantiate(prefab);
        EngineObject.DontDestroyOnLoad(inst);
        if (!inst.ActiveSelf) inst.SetActive(true);
        var actor = inst.GetComponent<Actor>();
        if (actor == null)
        {
            EngineObject.DestroyImmediate(inst);
            return null;
        }
        inst.Name = actor.m_type.ToString();
        actor.Initialize();
        if (m_parent != null) inst.Transform.SetParent(m_parent.Transform, false);
        inst.SetActive(false);
        m_pool_wait.Add(actor);
        return actor;
    }

    public bool IsLoaded(EActor type)
    {
        foreach (var a in m_pool_wait) if (a.m_type == type) return true;
        foreach (var a in m_pool_active) if (a.m_type == type) return true;
        return false;
    }

    /// <summary>
    /// Hands out a ready instance of <paramref name="type"/>, making one when none is free. With
    /// <paramref name="keep"/> the borrower keeps it until it releases it itself: ending a play
    /// does not take it back, so it is never handed to anyone else while it is still in use.
    /// </summary>
    public Actor? GetActor(EActor type, bool keep = false)
    {
        Actor? actor = null;
        foreach (var a in m_pool_wait)
        {
            if (a.m_type != type) continue;
            actor = a;
            break;
        }
        if (actor == null)
        {
            var path = Setting.m_base_path_actor + type;
            actor = CreatePool(path, x2bHash.GetPath(path));
            if (actor == null) return null;
        }
        m_pool_active.Add(actor);
        actor.LookAt = EDirection.Right;
        actor.Transform.Rotation = System.Numerics.Quaternion.Identity;
        actor.Transform.LocalScale = System.Numerics.Vector3.One;
        m_pool_wait.Remove(actor);
        if (keep) m_pool_kept.Add(actor);
        return actor;
    }

    public void ReleaseActor(Actor? actor, bool reserve)
    {
        if (actor == null) return;
        if (reserve)
        {
            if (!m_pool_release_wait.Contains(actor)) m_pool_release_wait.Add(actor);
            return;
        }
        // Switched on first so that switching off always runs the actor's reset.
        actor.GameObject.SetActive(true);
        Park(actor);
        if (m_pool_active.Remove(actor) && !m_pool_wait.Contains(actor)) m_pool_wait.Add(actor);
        m_pool_release_wait.Remove(actor);
        m_pool_kept.Remove(actor);
    }

    void Park(Actor actor)
    {
        if (m_parent != null) actor.Transform.SetParent(m_parent.Transform, false);
        actor.GameObject.SetActive(false);
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < m_pool_active.Count; i++) m_pool_active[i].OnUpdate(dt);
        ProcessReleases();
    }

    public void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < m_pool_active.Count; i++) m_pool_active[i].OnFixedUpdate(dt);
        ProcessReleases();
    }

    void ProcessReleases()
    {
        if (m_pool_release_wait.Count == 0) return;
        foreach (var a in m_pool_release_wait)
        {
            Park(a);
            if (m_pool_active.Remove(a) && !m_pool_wait.Contains(a)) m_pool_wait.Add(a);
            m_pool_kept.Remove(a);
        }
        m_pool_release_wait.Clear();
    }

    /// <summary>The end of a play: every instance the play used goes back; kept ones stay with their borrowers.</summary>
    public void ReleaseAll()
    {
        for (int i = m_pool_active.Count - 1; i >= 0; i--)
        {
            var a = m_pool_active[i];
            if (m_pool_kept.Contains(a)) continue;
            Park(a);
            m_pool_active.RemoveAt(i);
            if (!m_pool_wait.Contains(a)) m_pool_wait.Add(a);
        }
        m_pool_release_wait.Clear();
        m_player = null;
    }

    public void Unload()
    {
        foreach (var a in m_pool_wait) if (EngineObject.IsAlive(a)) EngineObject.DestroyImmediate(a.GameObject);
        m_pool_wait.Clear();
        foreach (var a in m_pool_active) if (EngineObject.IsAlive(a)) EngineObject.DestroyImmediate(a.GameObject);
        m_pool_active.Clear();
        m_pool_release_wait.Clear();
        m_pool_kept.Clear();
        m_player = null;
    }

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }
}
