using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Actors;

/// <summary>
/// The joint hierarchy every character shares, so one set of clips drives them all:
/// <code>
/// Model            (the whole figure: hops, squashes, tumbles; origin at the feet)
/// ├─ Body          (at the hips)
/// │  ├─ Head       (at the neck)   [head extras]
/// │  ├─ ArmL, ArmR (at the shoulders)
/// │  └─ [body extras: Tail, Cape, Wings…]
/// └─ LegL, LegR    (at the hips)
/// </code>
/// Each joint carries its own mesh; the meshes of a character are built once and shared.
/// </summary>
internal static class CharacterRig
{
    public const string Model = "Model";
    public const string Body = "Model/Body";
    public const string Head = "Model/Body/Head";
    public const string ArmL = "Model/Body/ArmL";
    public const string ArmR = "Model/Body/ArmR";
    public const string LegL = "Model/LegL";
    public const string LegR = "Model/LegR";

    public static string ExtraPath(ExtraPart e) => (e.OnHead ? Head : Body) + "/" + e.Name;

    /// <summary>Rest positions of the joints, by path.</summary>
    public static Vector3 RestPosition(CharacterDesign s, string path) => path switch
    {
        Model => new Vector3(0f, s.Hover, 0f),
        Body => new Vector3(0f, s.HipY, 0f),
        Head => new Vector3(0f, s.NeckY, 0f),
        ArmR => s.Shoulder,
        ArmL => s.Shoulder * new Vector3(-1f, 1f, 1f),
        LegR => new Vector3(s.LegX, s.HipY, 0f),
        LegL => new Vector3(-s.LegX, s.HipY, 0f),
        _ => s.Extras.FirstOrDefault(e => ExtraPath(e) == path)?.Pivot ?? Vector3.Zero,
    };

    /// <summary>The meshes of one character.</summary>
    public sealed class Meshes
    {
        public required Mesh Body, Head, ArmL, ArmR, LegL, LegR;
        public required Mesh[] Extras;

        public IEnumerable<Mesh> All => new[] { Body, Head, ArmL, ArmR, LegL, LegR }.Concat(Extras);
    }

    public static Meshes BuildMeshes(CharacterDesign s)
    {
        Mesh Make(string part, Action<MeshBuilder> build)
        {
            var b = new MeshBuilder();
            build(b);
            return b.ToMesh($"{s.Name}/{part}");
        }
        Mesh Mirror(string part, Mesh right)
        {
            var b = new MeshBuilder();
            b.AddMesh(right, Matrix4x4.CreateScale(-1f, 1f, 1f));
            return b.ToMesh($"{s.Name}/{part}");
        }
        var armR = Make("ArmR", s.Arm);
        var legR = Make("LegR", s.Leg);
        return new Meshes
        {
            Body = Make("Body", s.Body),
            Head = Make("Head", s.Head),
            ArmR = armR,
            ArmL = s.ArmLeft != null ? Make("ArmL", s.ArmLeft) : Mirror("ArmL", armR),
            LegR = legR,
            LegL = Mirror("LegL", legR),
            Extras = s.Extras.Select(e => Make(e.Name, e.Build)).ToArray(),
        };
    }

    static GameObject Part(string name, Transform parent, Vector3 position, Mesh mesh, Material material, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>Builds the figure under <paramref name="parent"/> and returns its "Model" object.</summary>
    public static GameObject Build(CharacterDesign s, Meshes m, Transform parent, Material material, int layer)
    {
        var model = new GameObject(Model) { Layer = layer };
        model.Transform.SetParent(parent, false);
        model.Transform.LocalPosition = RestPosition(s, Model);
        var body = Part("Body", model.Transform, RestPosition(s, Body), m.Body, material, layer);
        var head = Part("Head", body.Transform, RestPosition(s, Head), m.Head, material, layer);
        Part("ArmL", body.Transform, RestPosition(s, ArmL), m.ArmL, material, layer);
        Part("ArmR", body.Transform, RestPosition(s, ArmR), m.ArmR, material, layer);
        Part("LegL", model.Transform, RestPosition(s, LegL), m.LegL, material, layer);
        Part("LegR", model.Transform, RestPosition(s, LegR), m.LegR, material, layer);
        for (int i = 0; i < s.Extras.Count; i++)
        {
            var e = s.Extras[i];
            var go = Part(e.Name, (e.OnHead ? head : body).Transform, e.Pivot, m.Extras[i], material, layer);
            go.Transform.LocalRotation = QuaternionUtil.Euler(e.RestEuler);
        }
        return model;
    }
}
