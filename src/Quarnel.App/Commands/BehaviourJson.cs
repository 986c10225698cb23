/*
 * Turns the bytes of a behaviour file into a JSON array with one object per behaviour. Decode lets
 * x2bBehaviour parse the bytes and hands each operator to Op, which writes the common fields by
 * name and finds the rest by reflection, so a new operator type needs no code here for its fields.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Quarnel.App.Commands;

/// <summary>A behaviour data file as JSON: each behaviour's name and its operators with their kind and fields.</summary>
public static class BehaviourJson
{
    /// <summary>
    /// Only the readable label depends on this table: a hash missing from it shows as "unknown",
    /// with the number still written in m_hash.
    /// </summary>
    static readonly Dictionary<int, string> ms_kinds = new()
    {
        [IOperator.hash_camera_shake] = "camera_shake",
        [IOperator.hash_time_scale] = "time_scale",
        [IOperator.hash_sfx] = "sfx",
        [IOperator.hash_vfx] = "vfx",
        [IOperator.hash_mesh_vfx] = "mesh_vfx",
        [IOperator.hash_vibration] = "vibration",
        [IOperator.hash_mesh_hide] = "mesh_hide",
        [IOperator.hash_actor_summon] = "actor_summon",
        [IOperator.hash_actor_release] = "actor_release",
    };

    public static JsonNode Decode(byte[] bytes)
    {
        var file = new x2bBehaviour();
        file.Read(bytes);
        return new JsonArray(file.m_behaviour.Select(b => (JsonNode)new JsonObject
        {
            ["m_name"] = b.m_name,
            ["m_op"] = new JsonArray(b.m_op.Select(Op).ToArray()),
        }).ToArray());
    }

    static JsonNode Op(x2bBehaviour_op op)
    {
        var o = new JsonObject
        {
            ["kind"] = ms_kinds.GetValueOrDefault(op.m_hash, "unknown"),
            ["m_hash"] = op.m_hash,
            ["m_fire_time"] = op.m_fire_time,
            ["m_mode"] = op.m_mode.ToString(),
        };
        // The kind's own fields, in declaration order.
        foreach (var f in op.GetType().GetFields())
        {
            // GetFields also returns inherited public fields; those declared on the base type are
            // skipped, as the common ones are written above.
            if (f.DeclaringType == typeof(x2bBehaviour_op)) continue;
            // Numbers, booleans and strings stay JSON values, a vector becomes a three-number
            // array and an enum its name. Other types fall back to their text, and null stays
            // null.
            o[f.Name] = f.GetValue(op) switch
            {
                Vector3 v => new JsonArray(v.X, v.Y, v.Z),
                bool x => x,
                int x => x,
                float x => x,
                string x => x,
                Enum e => e.ToString(),
                var other => other?.ToString(),
            };
        }
        return o;
    }
}
