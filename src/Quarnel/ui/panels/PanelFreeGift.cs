/*
 * Runs a prize wheel as a loop of reset, spin, landing and an optional video for another go.
 * BeginSpin fixes the goal first and turns it into the length of the full-speed phase; FixedUpdate
 * then feeds Turn until the last phase ends and Land pays out. The wheel's angle, the start and
 * goal items and m_spin are shared by these steps, so ResetWheel has to come before BeginSpin.
 * Which buttons are visible also serves as state: the click handlers test it. The UI lock is taken
 * on a click and given back when the closing animation of that flow ends.
 */
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The free-gift roulette of seven coin prizes, reached from the result screen after a rewarded
/// video. One spin on arrival; each further spin needs another video. The wheel eases in over
/// 2 s, keeps full speed a little while (its length aims the stop at the goal item), and eases
/// out over 3 s onto the prize.
/// </summary>
public sealed class PanelFreeGift : Behaviour
{
    public const int m_num_of_item = 7;
    /// <summary>
    /// The speed is tied to the aiming: easing in and easing out each turn the wheel by 720°, two
    /// whole turns, and KeepTime counts 0.5 s per turn. Another speed would miss the goal, while
    /// the two durations can change freely because Turn works with progress rates.
    /// </summary>
    public const float m_spin_speed_max = 720f, m_spin_in_time = 2f, m_spin_out_time = 3f;
    public const float ItemAngle = 360f / m_num_of_item, HalfItem = ItemAngle * 0.5f;

    public UIAnimationPlayer? m_ui_anim, m_ui_anim_spin, m_ui_anim_spin_again, m_ui_anim_roulette;
    public PanelResult? m_panel_result;
    public RectTransform? m_roulette_tm;
    /// <summary>
    /// Hidden from arrival until a landing, and again while a video is asked for; OnClick_Back
    /// refuses to leave unless they are shown.
    /// </summary>
    public List<GameObject?> m_image_back = new();
    public GameObject? m_image_spin, m_image_spin_again;
    /// <summary>
    /// Doubles as the "no video ready" flag: while it is shown, OnClick_SpinAgain does nothing.
    /// </summary>
    public GameObject? m_unable_spin_again;
    public List<Text?> m_text_rewards = new();
    public Text? m_text_won;
    /// <summary>What rides on each item (its prize, its coin), kept upright and placed around the wheel's centre as it turns.</summary>
    public List<(RectTransform Rt, int Item, float Radius)> m_item_marks = new();
    GameObject? WonGroup => m_text_won?.Transform.Parent?.GameObject;
    public int m_start_item_id, m_goal_item_id;
    public bool m_spin;
    public TimeProgress m_spin_in_tp = new(), m_spin_keep_tp = new(), m_spin_out_tp = new();
    public List<string> m_sfx_spin_name = new() { "ui_freegift_spin_0", "ui_freegift_spin_1", "ui_freegift_spin_2" };
    public int m_sfx_spin_name_index;
    /// <summary>The wheel angle in degrees (the wheel's rotation about the view axis).</summary>
    public float m_angle;
    public int m_last_prize = -1;

    protected override void Awake()
    {
        // Subscribed here and removed in OnDestroy, so the event does not keep calling a destroyed
        // panel. Until it reports a ready video, the next line keeps a further spin blocked.
        GoogleAdmobIntergration.OnRewardAdReadyState += OnRewardAdStateChange;
        PanelText.Show(m_unable_spin_again, true);
        var prizes = Setting.m_free_gift_reward_coin;
        for (int i = 0; i < m_text_rewards.Count && i < prizes.Length; i++) PanelText.Set(m_text_rewards[i], prizes[i].Get().ToString());
    }

    protected override void OnDestroy() => GoogleAdmobIntergration.OnRewardAdReadyState -= OnRewardAdStateChange;

    protected override void OnEnable()
    {
        PanelStar.Get()?.Deactive();
        var coin = PanelCoin.Get();
        coin?.Active();
        coin?.Refresh(true);
        // The coin bar's shop shortcut leaves from the panel named here.
        if (coin != null) coin.ActivedPanel = this;
        PanelInitialize.Get()?.ActiveBackgroundUI(true);
        GameSystem.Get()?.Sound?.StopMusic();
        GameSystem.OnGameEvent("RefreshRewardAdState", null);
        foreach (var b in m_image_back) PanelText.Show(b, false);
        PanelText.Show(m_image_spin, true);
        PanelText.Show(m_image_spin_again, false);
        PanelText.Show(WonGroup, false);
        m_spin = false;
        ResetWheel();
    }

    void OnRewardAdStateChange(bool ready) => PanelText.Show(m_unable_spin_again, !ready);

    public void ResetWheel()
    {
        // The angle is put exactly on an item's centre, which the aiming in BeginSpin relies on.
        m_start_item_id = m_goal_item_id = Rand.Range(0, m_num_of_item);
        SetAngle(m_start_item_id * ItemAngle);
    }

    /// <summary>
    /// Wheel and marks move together here; setting m_angle alone would leave the picture behind.
    /// </summary>
    void SetAngle(float angle)
    {
        m_angle = angle;
        if (m_roulette_tm != null) m_roulette_tm.LocalRotation = QuaternionUtil.Euler(0f, 0f, angle);
        foreach (var (rt, item, radius) in m_item_marks)
        {
            // Item k sits k items clockwise from the top on the wheel's art; the wheel's angle turns
            // it counter-clockwise, so item k is (angle − k items) counter-clockwise from the top.
            float a = (angle - item * ItemAngle) * MathF.PI / 180f;
            rt.AnchoredPosition = new System.Numerics.Vector2(-MathF.Sin(a), MathF.Cos(a)) * radius;
        }
    }

    /// <summary>The item under the pointer at <paramref name="angle"/> (item k spans k × 51.43° ± 25.71°).</summary>
    public static int ItemAt(float angle) => Mod((int)MathF.Floor((angle + HalfItem) / ItemAngle), m_num_of_item);

    /// <summary>
    /// C#'s % keeps the sign, and the wheel's angle runs negative: -2 % 7 is -2, and adding 7 gives
    /// item 5.
    /// </summary>
    static int Mod(int a, int n) => ((a % n) + n) % n;

    /// <summary>Items from <paramref name="start"/> down to <paramref name="goal"/> (the wheel turns backwards).</summary>
    public static int StepsDown(int start, int goal) => goal < start ? start - goal : goal > start ? m_num_of_item - (goal - start) : 0;

    /// <summary>The full-speed phase's length that lands the wheel c items on, offset by r items.</summary>
    public static float KeepTime(int steps, float r) => steps / (float)m_num_of_item * 0.5f + 0.5f + r / m_num_of_item * 0.5f;

    public void OnClick_Spin()
    {
        if (!Panel.BeginClick("ui_freegift_click") || !PanelText.Shown(m_image_spin)) return;
        PanelUILock.SetActive(true);
        void Go()
        {
            PanelText.Show(m_image_spin, false);
            BeginSpin();
        }
        // Without an animation player the next step runs directly; otherwise the flow would stop
        // here with the lock held.
        if (m_ui_anim_spin != null) m_ui_anim_spin.OnLeave(Go);
        else Go();
    }

    /// <summary>Picks the goal and starts the three phases.</summary>
    public void BeginSpin()
    {
        var data = GameData.Get();
        m_spin = true;
        m_spin_in_tp.Init(m_spin_in_time);
        m_spin_out_tp.Init(m_spin_out_time);
        // The first spin has a set goal and marks itself as used. Nothing is saved here; Land
        // saves when it pays the prize.
        if (data != null && !data.m_freegift_get)
        {
            m_goal_item_id = Setting.m_free_gift_reward_first_spin.Get();
            data.m_freegift_get = true;
        }
        else m_goal_item_id = Setting.GetFreeGiftReward();
        int c = StepsDown(m_start_item_id, m_goal_item_id);
        // The offset varies where in the item the wheel stops. It must stay within ±0.5, or the
        // neighbour would win.
        m_spin_keep_tp.Init(KeepTime(c, Rand.Range(-0.4f, 0.4f)));
    }

    protected override void FixedUpdate()
    {
        if (m_spin) Turn(Time.FixedDeltaTime);
    }

    /// <summary>One physics step of the wheel.</summary>
    public void Turn(float d)
    {
        float turn = 0f;
        // One step can cross from one phase into the next, so the time left over in d is handed
        // on. A remainder of up to 1 ms is dropped, which costs time but no angle, as each phase
        // turns by its own progress.
        if (m_spin_in_tp.IsValid)
        {
            float before = m_spin_in_tp.GetProgressRate();
            m_spin_in_tp.Update(d);
            // Capped at 1 so that the step that overshoots the phase still brings its total to
            // exactly 720°.
            float after = System.Math.Min(1f, m_spin_in_tp.GetProgressRate());
            turn += m_spin_speed_max * (after * after - before * before);
            d = m_spin_in_tp.GetOverTime();
        }
        if (m_spin_keep_tp.IsValid && d > 0.001f)
        {
            m_spin_keep_tp.Update(d);
            float over = m_spin_keep_tp.GetOverTime();
            turn += m_spin_speed_max * (d - over);
            d = over;
        }
        if (!m_spin_keep_tp.IsValid && !m_spin_in_tp.IsValid && m_spin_out_tp.IsValid && d > 0.001f)
        {
            float before = m_spin_out_tp.GetLeftRate();
            m_spin_out_tp.Update(d);
            float after = m_spin_out_tp.GetLeftRate();
            // Summed over the phase, the squares run from 1 down to 0, which makes 720° with the
            // speed falling evenly.
            turn += m_spin_speed_max * (before * before - after * after);
        }
        // The item number is left unwrapped, as only a change matters; a step plays one sound at
        // most.
        int itemBefore = (int)MathF.Floor((m_angle + HalfItem) / ItemAngle);
        SetAngle(m_angle - turn);
        int itemAfter = (int)MathF.Floor((m_angle + HalfItem) / ItemAngle);
        if (itemBefore != itemAfter && m_sfx_spin_name.Count > 0)
        {
            UISound.OnEvent(m_sfx_spin_name[m_sfx_spin_name_index]);
            m_sfx_spin_name_index = (m_sfx_spin_name_index + 1) % m_sfx_spin_name.Count;
        }
        if (!m_spin_out_tp.IsValid) Land();
    }

    void Land()
    {
        var gs = GameSystem.Get();
        m_spin = false;
        // The prize is read from where the wheel stands, not from the goal, so the payment matches
        // the pointer.
        int prize = ItemAt(m_angle);
        m_last_prize = prize;
        m_start_item_id = m_goal_item_id = prize;
        // The wheel rests on whole turns of small numbers.
        SetAngle(m_angle % 360f);
        if (gs != null)
        {
            int coins = Setting.m_free_gift_reward_coin[prize].Get();
            // The balance rises before the coins fly: the bar counts up towards the real balance
            // and would stop at once if it were still the old one.
            gs.GameData.m_coin.Set(gs.GameData.m_coin.Get() + coins);
            gs.GameData.SaveToFile();
            GameSystem.OnGameEvent("OnCoinChanged", null);
            UISound.OnEvent("ui_freegift_get");
            PanelCoin.Get()?.PlayAnim(m_roulette_tm, coins, 0);
            PanelText.Set(m_text_won, PanelText.Format(EconomyTextIds.CoinsWon, coins));
            PanelText.Show(WonGroup, true);
        }
        PanelUILock.SetActive(true);
        foreach (var b in m_image_back) PanelText.Show(b, true);
        PanelText.Show(m_image_spin_again, true);
        // The lock is held until the button has finished entering, so it cannot be clicked
        // halfway.
        if (m_ui_anim_spin_again != null) m_ui_anim_spin_again.OnEnter(() => PanelUILock.SetActive(false));
        else PanelUILock.SetActive(false);
    }

    public void OnClick_SpinAgain()
    {
        var gs = GameSystem.Get();
        var ads = GoogleAdmobIntergration.Get();
        if (Panel.IsLocked() || !PanelText.Shown(m_image_spin_again) || PanelText.Shown(m_unable_spin_again) || gs == null || ads == null) return;
        UISound.OnEvent(Panel.ClickSound);
        PanelUILock.SetActive(true);
        void Ask()
        {
            foreach (var b in m_image_back) PanelText.Show(b, false);
            PanelText.Show(m_image_spin_again, false);
            PanelText.Show(WonGroup, false);
            // The callback covers both outcomes: a watched video leads to a fresh wheel, otherwise
            // the back and spin-again buttons return and no spin is given.
            ads.ShowRewardAd(watched =>
            {
                PanelUILock.SetActive(false);
                if (watched)
                {
                    gs.AnalyticsEvent("1_VideoAd", new Dictionary<string, object> { ["Type"] = "SpinAgain" });
                    gs.UILock(0.5f, () =>
                    {
                        PanelUILock.SetActive(true);
                        void Enter()
                        {
                            // Needed before the next spin: the last landing may be 0.4 of an item
                            // off centre, and a second offset of 0.4 would make 0.8, past the
                            // item's edge.
                            ResetWheel();
                            PanelText.Show(m_image_spin, true);
                            void Done() => PanelUILock.SetActive(false);
                            // Not waited for; only the spin button's animation decides when the
                            // lock is lifted.
                            if (m_ui_anim_roulette != null) m_ui_anim_roulette.OnEnter(null);
                            if (m_ui_anim_spin != null) m_ui_anim_spin.OnEnter(Done);
                            else Done();
                        }
                        if (m_ui_anim_roulette != null) m_ui_anim_roulette.OnLeave(Enter);
                        else Enter();
                    });
                }
                else
                {
                    PanelUILock.SetActive(true);
                    foreach (var b in m_image_back) PanelText.Show(b, true);
                    PanelText.Show(m_image_spin_again, true);
                    if (m_ui_anim_spin_again != null) m_ui_anim_spin_again.OnEnter(() => PanelUILock.SetActive(false));
                    else PanelUILock.SetActive(false);
                }
            });
        }
        if (m_ui_anim_spin_again != null) m_ui_anim_spin_again.OnLeave(Ask);
        else Ask();
    }

    public void OnClick_Back()
    {
        if (Panel.IsLocked()) return;
        // One hidden back image is enough to refuse, which also covers Escape, since OnEscKey
        // comes through here.
        foreach (var b in m_image_back) if (!PanelText.Shown(b)) return;
        UISound.OnEvent(Panel.ClickSound);
        var gs = GameSystem.Get();
        if (gs != null && m_ui_anim != null && m_panel_result?.m_ui_anim != null) gs.ChangeUI(m_ui_anim, m_panel_result.m_ui_anim, null);
    }

    public void OnEscKey() => OnClick_Back();

    public void OnEnterKey()
    {
        if (PanelText.Shown(m_image_spin)) OnClick_Spin();
        else if (PanelText.Shown(m_image_spin_again)) OnClick_SpinAgain();
    }
}
