/*
 * Turns the bytes of stage sets, text tables and saves into JSON trees for the data dump. A module
 * initializer puts one decoder per format into the shared DataCommands.Decoders table, where each
 * is found by its format name. Each decoder first has the format's own reader parse the bytes,
 * then copies the result member by member into JSON nodes, with small helpers for the nested
 * pieces. Keys mostly repeat the member names, so renaming one here changes what readers of the
 * dump see. A save is read twice over: as the stored image and as the game data made from it.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Quarnel.App.Commands;

/// <summary>The stage-set, text-table and save decoders of <c>quarnel data dump</c>.</summary>
public static class GameDecoders
{
    /// <summary>
    /// The runtime calls this once, before other code of this assembly's module is used, so nothing
    /// has to call it by hand. Assigning through the indexer replaces an existing entry of the same
    /// name, where Add would throw.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        DataCommands.Decoders["stage"] = bytes => StagesToJson(x2bStage.LoadSet(bytes, 0));
        DataCommands.Decoders["l10n"] = bytes => L10NToJson(x2bL10N.Read(bytes));
        DataCommands.Decoders["save"] = SaveToJson;
    }

    /// <summary>
    /// Returns null for an empty slot, which prints as JSON null and keeps the other slot in its
    /// place. A behaviour type without a case below still yields an object, holding just its kind.
    /// Members passed through ToString come out as strings, the rest as JSON numbers or booleans.
    /// </summary>
    static JsonNode? Behaviour(BlockBehaviour? b)
    {
        if (b == null) return null;
        var o = new JsonObject { ["kind"] = b.GetBehaviourType().ToString() };
        switch (b)
        {
            case BlockBehaviourDirection d:
                o["m_spawn_dir"] = d.m_spawn_dir.ToString();
                break;
            case BlockBehaviourRotation r:
                o["m_wait_time"] = r.m_wait_time;
                o["m_spawn_dir"] = r.m_spawn_dir.ToString();
                o["m_rotation_speed"] = r.m_rotation_speed.ToString();
                o["m_clockwise"] = r.m_clockwise;
                o["m_lerp_mode"] = r.m_lerp_mode.ToString();
                break;
            case BlockBehaviourRevolution v:
                o["m_wait_time"] = v.m_wait_time;
                o["m_spawn_dir"] = v.m_spawn_dir.ToString();
                o["m_rotation_speed"] = v.m_rotation_speed.ToString();
                o["m_clockwise"] = v.m_clockwise;
                o["m_spawn_pos"] = v.m_spawn_pos.ToString();
                o["m_distance"] = v.m_distance.ToString();
                break;
            case BlockBehaviourWaypoint w:
                o["m_wait_time"] = w.m_wait_time;
                o["m_spawn_dir"] = w.m_spawn_dir.ToString();
                o["m_move_speed"] = w.m_move_speed.ToString();
                o["m_move_type"] = w.m_move_type.ToString();
                o["m_move_delay"] = w.m_move_delay.ToString();
                o["m_reverse"] = w.m_reverse;
                // The stored count is written beside the full list rather than computed from it,
                // so a difference between the two shows in the dump.
                o["m_waypoint_num"] = w.m_waypoint_num;
                o["m_waypoints"] = new JsonArray(w.m_waypoints.Select(p => (JsonNode)JsonValue.Create(p.ToString())!).ToArray());
                break;
            case BlockBehaviourBlink k:
                o["m_wait_time"] = k.m_wait_time;
                o["m_show"] = k.m_show;
                o["m_show_time"] = k.m_show_time;
                o["m_hide_time"] = k.m_hide_time;
                break;
            case BlockBehaviourSwitch s:
                o["m_show"] = s.m_show;
                break;
        }
        return o;
    }

    /// <summary>
    /// One object per stage, in list order, with its grids nested in their own order. Each grid's
    /// m_behaviours has exactly two entries, taken from slots 0 and 1, so the source array must
    /// have at least two; a grid with only the first filled gives [{...}, null].
    /// </summary>
    public static JsonNode StagesToJson(List<x2bStage> stages) => new JsonArray(stages.Select(s => (JsonNode)new JsonObject
    {
        ["m_stage_id"] = s.m_stage_id,
        ["m_row_cnt"] = s.m_row_cnt,
        ["m_column_cnt"] = s.m_column_cnt,
        ["m_time_limit"] = s.m_time_limit,
        ["m_spawn_dir"] = s.m_spawn_dir.ToString(),
        ["m_grids"] = new JsonArray(s.m_grids.Select(g => (JsonNode)new JsonObject
        {
            ["m_index"] = g.m_index,
            ["m_block_type"] = g.m_block_type.ToString(),
            ["m_material_id"] = g.m_material_id,
            ["m_back_prop"] = g.m_back_prop.ToString(),
            ["m_destory_wait_time"] = g.m_destory_wait_time,
            ["m_fire_speed"] = g.m_fire_speed.ToString(),
            ["m_swing_wait_time"] = g.m_swing_wait_time,
            ["m_swing_speed"] = g.m_swing_speed.ToString(),
            ["m_swing_start"] = g.m_swing_start.ToString(),
            ["m_link_zipline_id"] = g.m_link_zipline_id,
            ["m_out_portal_id"] = g.m_out_portal_id,
            ["m_trigger_id"] = g.m_trigger_id,
            ["m_trigger_id_2"] = g.m_trigger_id_2,
            ["m_behaviours"] = new JsonArray(Behaviour(g.m_behaviours[0]), Behaviour(g.m_behaviours[1])),
        }).ToArray()),
    }).ToArray());

    /// <summary>
    /// Shared by the font row and the text rows, so a new language column added here reaches both.
    /// Each call builds fresh nodes.
    /// </summary>
    static JsonObject Columns(x2bL10N_data d) => new()
    {
        ["m_eng"] = d.m_eng, ["m_fra"] = d.m_fra, ["m_ger"] = d.m_ger, ["m_kor"] = d.m_kor,
        ["m_jpn"] = d.m_jpn, ["m_chs"] = d.m_chs, ["m_cht"] = d.m_cht,
    };

    public static JsonNode L10NToJson(x2bL10N l) => new JsonObject
    {
        ["m_font"] = Columns(l.m_font),
        ["m_text"] = new JsonArray(l.m_text.Select(d =>
        {
            var o = new JsonObject { ["m_id"] = d.m_id };
            // A JsonNode can have only one parent, and these values already belong to the object
            // from Columns; adding them uncloned would throw. The result is flat, with m_id first
            // and the language columns after it.
            foreach (var kv in Columns(d)) o[kv.Key] = kv.Value!.DeepClone();
            return (JsonNode)o;
        }).ToArray()),
    };

    static JsonArray Ints(IEnumerable<int> v) => new(v.Select(i => (JsonNode)JsonValue.Create(i)).ToArray());
    static JsonArray Bools(IEnumerable<bool> v) => new(v.Select(b => (JsonNode)JsonValue.Create(b)).ToArray());

    /// <summary>
    /// Parses the save, refuses one from a newer version, then applies it to a new GameData and
    /// reports from both. An equal or older version is accepted: were the game at 7, saves marked 7
    /// and 3 would be dumped and 8 would throw.
    /// </summary>
    public static JsonNode SaveToJson(byte[] bytes)
    {
        var img = GameData.SaveImage.Read(bytes);
        if (img.m_version > Setting.m_version)
            throw new x2bFormatException($"it was written by version {img.m_version}, newer than this game's {Setting.m_version}");
        // Decode into a record of its own, so derived values (open stages of old saves) show as the game sees them.
        var d = new GameData();
        // Has to come before the object is built, since the entries taken from d would otherwise
        // show a new record's defaults. Version, reset flag, options, ratings and controls come
        // from the image instead, and a save without an accessibility block reports those three
        // options as false.
        img.ApplyTo(d);
        return new JsonObject
        {
            ["file_version"] = img.m_version,
            ["reset_flag"] = img.m_reset,
            ["options"] = new JsonObject
            {
                ["m_language"] = img.m_language,
                ["m_conserve_battery"] = img.m_conserve_battery,
                ["m_use_shadow"] = img.m_use_shadow,
                ["m_use_sfx"] = img.m_use_sfx,
                ["m_use_music"] = img.m_use_music,
                ["m_use_vibration"] = img.m_use_vibration,
                ["m_reduced_motion"] = img.m_accessibility?.m_reduced_motion ?? false,
                ["m_high_contrast_hud"] = img.m_accessibility?.m_high_contrast_hud ?? false,
                ["m_colour_blind_palette"] = img.m_accessibility?.m_colour_blind_palette ?? false,
            },
            ["m_daily_reward_get_day"] = d.m_daily_reward_get_day,
            ["m_social_auto_login"] = d.m_social_auto_login.ToString(),
            ["m_freegift_get"] = d.m_freegift_get,
            ["m_rate_us_done"] = d.m_rate_us_done,
            ["m_stage_clear_count"] = d.m_stage_clear_count.Get(),
            ["m_reserved_flag_1"] = d.m_reserved_flag_1,
            ["m_reserved_flag_2"] = d.m_reserved_flag_2,
            ["m_selected_game_mode"] = d.m_selected_game_mode.ToString(),
            ["m_selected_actor"] = d.m_selected_actor.ToString(),
            ["m_selected_world"] = d.m_selected_world.ToString(),
            ["m_coin"] = d.m_coin.Get(),
            ["m_actor_card_num"] = Ints(d.m_actor_card_num.Select(c => c.Get())),
            ["m_actor_used"] = Bools(d.m_actor_used),
            ["m_actor_unlock_with_coin"] = Bools(d.m_actor_unlock_with_coin),
            ["m_unlocked_world"] = Bools(d.m_unlocked_world),
            ["m_selected_stage"] = d.m_selected_stage.Get(),
            ["m_selected_stage_ta"] = d.m_selected_stage_ta.Get(),
            ["m_unlocked_stage"] = d.m_unlocked_stage.Get(),
            ["m_unlocked_stage_ta"] = d.m_unlocked_stage_ta.Get(),
            ["m_stage_ratings"] = Ints(img.m_stage_ratings.Select(b => (int)b)),
            ["m_stage_ratings_ta"] = Ints(img.m_stage_ratings_ta.Select(b => (int)b)),
            ["controls"] = ControlsToJson(img),
        };
    }

    /// <summary>The keys and pad button of each action as the game would use them (the defaults when the save has none or a damaged block).</summary>
    static JsonObject ControlsToJson(GameData.SaveImage img)
    {
        // A save without this block leaves the variable null, so TryRead gets an empty array
        // instead. Its return value is ignored because keys and pad are used below either way.
        img.m_blocks.TryGetValue(GameData.ControlsBlock, out var block);
        ControlBindings.TryRead(block ?? Array.Empty<byte>(), out var keys, out var pad);
        var o = new JsonObject();
        for (int a = 0; a < ControlBindings.ActionCount; a++)
        {
            var list = new JsonArray();
            // Unassigned slots are left out, so the list shows which keys are bound but not their
            // slot numbers: None followed by A gives ["A"], and an action with no keys gives an
            // empty list.
            for (int s = 0; s < ControlBindings.KeysPerAction; s++)
                if (keys[a, s] != Quarnel.Engine.KeyCode.None) list.Add(keys[a, s].ToString());
            // Lowercased with the invariant culture, so the names in the dump do not vary with the
            // machine's language. The pad entry is written even when no key is bound.
            o[((EControlAction)a).ToString().ToLowerInvariant()] = new JsonObject { ["keys"] = list, ["pad"] = pad[a].ToString() };
        }
        return o;
    }
}
