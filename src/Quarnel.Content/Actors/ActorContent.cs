using System.Numerics;
using Quarnel.Content.Actors;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Registers the sixteen playable characters: the actor templates "Actor/Player_1" …
/// "Actor/Player_16" and their goal models "Actor/Player_1_G" … (the same figure cheering on a
/// small pedestal, shown by the goal block and the title screen). Meshes and clips are built
/// once per run and shared by every instance.
/// </summary>
public static class ActorContent
{
    /// <summary>The player layer.</summary>
    public const int PlayerLayer = 10;
    public const float CapsuleHeight = 1f;
    /// <summary>Height of the goal model's pedestal.</summary>
    public const float PedestalHeight = 0.14f;

    sealed class Built
    {
        public required CharacterDesign Design;
        public required CharacterRig.Meshes Meshes;
        public required AnimationClip[] Clips;
        public required AnimationClip[] GoalClips;
        public required Mesh Pedestal;
    }

    static readonly Lazy<Built>[] ms_built = CharacterCatalog.All
        .Select(s => new Lazy<Built>(() => Build(s), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    static Built Build(CharacterDesign s) => new()
    {
        Design = s,
        Meshes = CharacterRig.BuildMeshes(s),
        Clips = CharacterClips.Build(s),
        GoalClips = CharacterClips.BuildGoalModel(s),
        Pedestal = PedestalMesh(s),
    };

    /// <summary>The display names of the characters, in <see cref="EActor"/> order.</summary>
    public static IReadOnlyList<string> Names { get; } = CharacterCatalog.All.Select(s => s.Name).ToArray();

    /// <summary>The clip names every character template carries.</summary>
    public static IReadOnlyList<string> ClipNames => CharacterClips.Names;

    public static string TemplatePath(EActor actor) => Setting.m_base_path_actor + actor;
    public static string GoalModelPath(EActor actor) => Setting.m_base_path_actor + actor + "_G";

    public static void Register(ResourceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        for (int i = 0; i < Type.EActorCount; i++)
        {
            var actor = (EActor)i;
            registry.RegisterPrefab(TemplatePath(actor), () => CreateTemplate(actor));
            registry.RegisterPrefab(GoalModelPath(actor), () => CreateGoalModel(actor));
            registry.RegisterPrefab(GhostView.ModelPath(actor), () => CreateGhostModel(actor));
        }
    }

    static Built Of(EActor actor)
    {
        int i = (int)actor;
        if (i < 0 || i >= ms_built.Length) throw new ArgumentOutOfRangeException(nameof(actor), actor, "not a playable character");
        return ms_built[i].Value;
    }

    static Material NewMaterial(string name) => new(name) { Color = Color.White };

    /// <summary>
    /// A playable character: the <see cref="Player"/> on the root with a kinematic body and a
    /// capsule standing on the feet, the figure under "Model", the seven clips on an
    /// <see cref="Animation"/> that waits to be told what to play, and a blob shadow.
    /// </summary>
    public static GameObject CreateTemplate(EActor actor)
    {
        var b = Of(actor);
        var s = b.Design;
        var go = new GameObject(actor.ToString()) { Layer = PlayerLayer };
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = s.CapsuleRadius;
        cap.Height = CapsuleHeight;
        cap.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var mat = NewMaterial(actor.ToString());
        CharacterRig.Build(s, b.Meshes, go.Transform, mat, PlayerLayer);
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        foreach (var clip in b.Clips) anim.AddClip(clip, clip.Name);
        anim.Clip = anim.GetClip("idle");
        // Built in the first idle pose, which every clip can come back to.
        anim.Clip!.SampleAnimation(go, 0f);
        var shadowGo = new GameObject("Shadow") { Layer = PlayerLayer };
        shadowGo.Transform.SetParent(go.Transform, false);
        var shadow = shadowGo.AddComponent<BlobShadowProjector>();
        shadow.Radius = s.CapsuleRadius * 1.15f;
        shadow.Opacity = 0.45f;
        shadow.MaxHeight = 4f;
        var player = go.AddComponent<Player>();
        player.m_type = actor;
        return go;
    }

    /// <summary>
    /// The goal model: a pedestal with the figure on it in a cheering loop ("idle", the default
    /// clip) and the goal hop ("goal"). No collider, so it never touches the player. Its origin is
    /// the floor of the cell.
    /// </summary>
    public static GameObject CreateGoalModel(EActor actor)
    {
        var b = Of(actor);
        var s = b.Design;
        var go = new GameObject(actor + "_G");
        // Shown by the goal block and beside the title's character, which turn it and play its goal hop through this.
        go.AddComponent<BlockPrefab>();
        var mat = NewMaterial(actor + "_G");
        var pedestal = new GameObject("Pedestal");
        pedestal.Transform.SetParent(go.Transform, false);
        pedestal.AddComponent<MeshFilter>().Mesh = b.Pedestal;
        pedestal.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var figure = new GameObject("Figure");
        figure.Transform.SetParent(go.Transform, false);
        figure.Transform.LocalPosition = new Vector3(0f, PedestalHeight, 0f);
        figure.Transform.LocalScale = new Vector3(0.86f);
        var model = CharacterRig.Build(s, b.Meshes, figure.Transform, mat, 0);
        var anim = figure.AddComponent<Animation>();
        foreach (var clip in b.GoalClips) anim.AddClip(clip, clip.Name);
        anim.Clip = anim.GetClip("idle");
        anim.PlayAutomatically = true;
        // Posed already, so the model cheers even before its first animated frame.
        anim.Clip!.SampleAnimation(figure, 0f);
        _ = model;
        return go;
    }

    /// <summary>The ghost's glass: the figure's own colours, pale and see-through.</summary>
    public static readonly Color GhostTint = new(1f, 1f, 1f, 0.5f);
    public static readonly Color GhostGlow = new(0.72f, 0.9f, 1f, 1f);

    /// <summary>
    /// The ghost of a time-attack run: the figure alone, see-through and casting no shadow, with
    /// the character's clips on an <see cref="Animation"/> that never runs by itself (the ghost
    /// poses it step by step, so no clip advances or fires anything). No collider, no body.
    /// </summary>
    public static GameObject CreateGhostModel(EActor actor)
    {
        var b = Of(actor);
        var go = new GameObject(actor + "_Ghost") { Layer = PlayerLayer };
        var mat = new Material(actor + "_Ghost") { Color = GhostTint, BlendMode = BlendMode.Transparent };
        // Washed towards a cold white, so it reads as a ghost of the figure and not a second player.
        mat.SetColor(Material.OverlayColor, GhostGlow);
        mat.SetFloat(Material.OverlayDensity, 0.55f);
        CharacterRig.Build(b.Design, b.Meshes, go.Transform, mat, PlayerLayer);
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        foreach (var clip in b.Clips) anim.AddClip(clip, clip.Name);
        anim.Clip = anim.GetClip("idle");
        anim.Clip!.SampleAnimation(go, 0f);
        anim.Enabled = false;
        return go;
    }

    /// <summary>
    /// A picture of the character for the interface (character list, card draw): the figure in
    /// its first idle pose on a transparent square of <paramref name="size"/> pixels. Drawn in
    /// software, so it works headless; painted on first use and shared after that.
    /// Needs a current engine for the temporary figure it poses.
    /// </summary>
    public static Sprite CreatePortrait(EActor actor, int size = 128)
    {
        lock (ms_portrait_lock)
        {
            // Painted once per run: every screen that shows a character shares the picture.
            if (ms_portraits.TryGetValue((actor, size), out var cached)) return cached;
            if (TakePainted((actor, size)) is { } early) return early;
            var made = PaintPortrait(actor, size);
            ms_portraits[(actor, size)] = made;
            return made;
        }
    }

    /// <summary>
    /// The pictures of every character at <paramref name="size"/>, in <see cref="EActor"/> order:
    /// each figure posed here (that needs the engine), the missing ones painted side by side on
    /// worker threads, the same pixels as one at a time.
    /// </summary>
    public static Sprite[] CreatePortraits(int size = 128)
    {
        lock (ms_portrait_lock)
        {
            var all = new Sprite[ms_built.Length];
            var missing = new List<int>();
            for (int i = 0; i < all.Length; i++)
                if (ms_portraits.TryGetValue(((EActor)i, size), out var cached)) all[i] = cached;
                else if (TakePainted(((EActor)i, size)) is { } early) all[i] = early;
                else missing.Add(i);
            var posed = new List<CharacterPortraits.Tri>[missing.Count];
            for (int k = 0; k < missing.Count; k++)
            {
                var b = Of((EActor)missing[k]);
                posed[k] = CharacterPortraits.Collect(b.Design, b.Meshes, b.Clips[0]);
            }
            var painted = new Texture2D[missing.Count];
            Parallel.For(0, missing.Count, k => painted[k] = CharacterPortraits.Paint(posed[k], size, Of((EActor)missing[k]).Design.Name));
            for (int k = 0; k < missing.Count; k++)
            {
                var sprite = Sprite.Create(painted[k], size);
                ms_portraits[((EActor)missing[k], size)] = sprite;
                all[missing[k]] = sprite;
            }
            return all;
        }
    }

    /// <summary>
    /// Starts making every character's meshes and clips on worker threads, so the first screen
    /// that shows all of them (the character list's pictures, built with the menus) finds them
    /// made. Whatever asks for one first still gets it, waiting for it if need be.
    /// </summary>
    public static void PrepareInBackground() =>
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            // A failure stays in the character's Lazy and meets whoever asks for it.
            try { Parallel.For(0, ms_built.Length, Prepare); }
            catch (AggregateException) { }
        });

    static void Prepare(int i) => _ = ms_built[i].Value;

    static readonly Dictionary<(EActor, int), Sprite> ms_portraits = new();
    static readonly object ms_portrait_lock = new();
    // Portraits posed ahead of time and being painted on a worker; whoever asks first waits for its picture.
    static readonly Dictionary<(EActor, int), Task<Texture2D>> ms_painting = new();

    /// <summary>The sizes the menus show the characters at: the character list and new-character box, the card draw.</summary>
    static readonly int[] ms_menu_sizes = { 128, 192 };

    /// <summary>
    /// One piece of the portraits' work ahead of the menus: poses the next character not yet
    /// painted (that needs the engine, so it runs here, a figure at a time) and hands its painting
    /// to a worker. Returns false once every menu portrait is painted or under way. A character
    /// whose meshes a worker is still making is left for a later call rather than waited for.
    /// </summary>
    public static bool PreparePortraitStep() => PreparePortraitStep(ms_menu_sizes);

    /// <summary>As <see cref="PreparePortraitStep()"/> for pictures of the given sizes.</summary>
    internal static bool PreparePortraitStep(int[] sizes)
    {
        lock (ms_portrait_lock)
        {
            bool left = false;
            foreach (int size in sizes)
                for (int i = 0; i < ms_built.Length; i++)
                {
                    var key = ((EActor)i, size);
                    if (ms_portraits.ContainsKey(key) || ms_painting.ContainsKey(key)) continue;
                    if (!ms_built[i].IsValueCreated)
                    {
                        left = true;
                        continue;
                    }
                    var b = ms_built[i].Value;
                    var posed = CharacterPortraits.Collect(b.Design, b.Meshes, b.Clips[0]);
                    string name = b.Design.Name;
                    ms_painting[key] = Task.Run(() => CharacterPortraits.Paint(posed, size, name));
                    return true;
                }
            return left;
        }
    }

    /// <summary>The portrait painted ahead for <paramref name="key"/>, waiting for its worker if need be; null when none was started. Under the portrait lock.</summary>
    static Sprite? TakePainted((EActor, int) key)
    {
        if (!ms_painting.Remove(key, out var task)) return null;
        var sprite = Sprite.Create(task.GetAwaiter().GetResult(), key.Item2);
        ms_portraits[key] = sprite;
        return sprite;
    }

    internal static Sprite PaintPortrait(EActor actor, int size)
    {
        var b = Of(actor);
        var tex = CharacterPortraits.Draw(b.Design, b.Meshes, b.Clips[0], size);
        return Sprite.Create(tex, size);
    }

    static Mesh PedestalMesh(CharacterDesign s)
    {
        var m = new MeshBuilder();
        float h = PedestalHeight;
        FigureShapes.Lathe(m, Color.FromHex(0xFFF4D6), Vector3.Zero, new[] { new Vector2(0.38f, 0f), new Vector2(0.38f, h * 0.55f), new Vector2(0.34f, h * 0.7f), new Vector2(0.34f, h) }, 16);
        FigureShapes.Lathe(m, s.Main, Vector3.Zero, new[] { new Vector2(0.4f, h * 0.2f), new Vector2(0.4f, h * 0.45f) }, 16);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.PI / 2f + (i - 1) * 0.45f;
            FigureShapes.Star(m, Color.FromHex(0xFFD23F), new Vector3(MathF.Sin(a) * 0.405f, h * 0.33f, MathF.Cos(a) * 0.405f), 0.045f, 0.02f, new Vector3(0f, a * 180f / MathF.PI, 0f));
        }
        return m.ToMesh($"{s.Name}/Pedestal");
    }
}
