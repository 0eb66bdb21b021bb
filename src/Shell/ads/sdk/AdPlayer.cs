using System.Globalization;
using System.Text.Json;
using Quenmoor.Engine;
using Quenmoor.Engine.ImmediateGui;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Ads;

public enum AdPlayerPhase
{
    Idle,
    Playing,
    Verifying,
    Ended,
}

/// <summary>
/// The placeholder that plays the SDK's ads over the game: a full-screen panel with the ad's title, a countdown,
/// a "Learn more" bar, a skip button after <see cref="SkipAfterSeconds"/> for full-screen videos and a close
/// button at the end; and the banner at the bottom edge. While a video is on screen it holds the pointer.
/// Without a window (or when <see cref="SelfPlay"/> says so) a video closes itself once it has ended.
/// </summary>
public sealed class AdPlayer : ScriptComponent, IImmediateGui
{
    public const string ObjectName = "AdPlayer";
    public const float SkipAfterSeconds = 3f;

    private static AdPlayer? m_Instance;

    private VideoAd? m_Ad;
    private IVideoAdInteractionListener? m_Listener;
    private BannerAd? m_Banner;
    private float m_Elapsed;
    private bool m_PlaybackFailed;
    private int m_Countdown = -1;
    private string m_CountdownText = string.Empty;
    private GuiStyle? m_Title;
    private GuiStyle? m_Small;
    private GuiStyle? m_Button;
    private int m_StyleHeight;

    /// <summary>The player, created on the first ad on a persistent object of its own.</summary>
    public static AdPlayer Instance
    {
        get
        {
            if (m_Instance is { IsAlive: true }) return m_Instance;
            var holder = new SceneObject(ObjectName);
            holder.MarkPersistent();
            m_Instance = holder.AddComponent<AdPlayer>();
            return m_Instance;
        }
    }

    /// <summary>The player if one exists, without creating it.</summary>
    public static AdPlayer? Existing => m_Instance is { IsAlive: true } ? m_Instance : null;

    /// <summary>Whether ended videos close by themselves; null decides by the backend (headless plays itself).</summary>
    public static bool? SelfPlay { get; set; }

    public AdPlayerPhase Phase { get; private set; }

    public bool IsPlaying => Phase != AdPlayerPhase.Idle;

    public VideoAd? Current => m_Ad;

    public BannerAd? Banner => m_Banner;

    public float Elapsed => m_Elapsed;

    public bool CanSkipNow => Phase == AdPlayerPhase.Playing && m_Ad is { CanSkip: true } && m_Elapsed >= SkipAfterSeconds;

    /// <summary>The top-right button: skip while a full-screen video may be skipped, close once the video has ended.</summary>
    public static Rect CornerButtonRect
    {
        get
        {
            float u = Unit;
            return new Rect(Display.Width - 3.4f * u, 0.5f * u, 2.9f * u, 1.2f * u);
        }
    }

    public static Rect BarRect
    {
        get
        {
            float u = Unit;
            return new Rect(Display.Width / 2f - 4f * u, Display.Height - 2.2f * u, 8f * u, 1.5f * u);
        }
    }

    public static Rect BannerRect
    {
        get
        {
            float height = MathF.Max(40f, Display.Height / 8f);
            float width = MathF.Min(Display.Width, height * 320f / 150f * 1.6f);
            return new Rect((Display.Width - width) / 2f, Display.Height - height, width, height);
        }
    }

    public static Rect BannerCloseRect
    {
        get
        {
            Rect b = BannerRect;
            float s = b.Height * 0.32f;
            return new Rect(b.Right - s - 4f, b.Y + 4f, s, s);
        }
    }

    private static float Unit => MathF.Max(12f, Display.Height / 14f);

    private bool PlaysItself => SelfPlay ?? EngineLoop.Current?.Backend is HeadlessBackend;

    /// <summary>Skips the video, as the skip button does; false when it may not be skipped now.</summary>
    public bool Skip()
    {
        if (!CanSkipNow) return false;
        IVideoAdInteractionListener listener = m_Listener!;
        AdSdk.Post(listener.OnSkippedVideo);
        Close();
        return true;
    }

    /// <summary>Closes the ended video, as the close button does; false before the end.</summary>
    public bool CloseEnded()
    {
        if (Phase != AdPlayerPhase.Ended) return false;
        Close();
        return true;
    }

    internal void Play(VideoAd ad, IVideoAdInteractionListener listener, AdShowScene? scene)
    {
        m_Ad = ad;
        m_Listener = listener;
        m_Elapsed = 0f;
        m_PlaybackFailed = !ad.IsPlayable;
        Phase = m_PlaybackFailed ? AdPlayerPhase.Ended : AdPlayerPhase.Playing;
        AdSdk.Post(listener.OnAdShow);
        // A video that cannot be played ends at once, with nothing to reward; the player closes it.
        if (m_PlaybackFailed) AdSdk.Post(listener.OnVideoError);
    }

    internal void ShowBanner(BannerAd banner)
    {
        m_Banner = banner;
        AdSdk.Post(banner.Listener.OnAdShow);
    }

    protected override void Update()
    {
        if (Phase == AdPlayerPhase.Playing)
        {
            m_Elapsed += EngineTime.UnscaledDeltaTime;
            if (m_Elapsed >= m_Ad!.VideoSeconds) VideoEnded();
        }
        else if (Phase == AdPlayerPhase.Ended && PlaysItself)
        {
            Close();
        }
    }

    public void OnGUI()
    {
        EnsureStyles();
        if (m_Banner is not null && Phase == AdPlayerPhase.Idle) DrawBanner();
        if (Phase == AdPlayerPhase.Idle || m_Ad is null) return;
        var screen = new Rect(0, 0, Display.Width, Display.Height);
        Gui.BlockPointer(screen);
        Gui.Box(screen, Backdrop);
        float u = Unit;
        Gui.Label(new Rect(u, 0.5f * u, 6f * u, 1.2f * u), m_Ad is RewardVideoAd ? "Rewarded video · AD" : "Video · AD", m_Small);
        Gui.Label(new Rect(0, Display.Height / 2f - 1.5f * u, Display.Width, 1.6f * u), m_Ad.Title, m_Title);
        string status = Phase switch
        {
            AdPlayerPhase.Playing => CountdownText(),
            AdPlayerPhase.Verifying => "Verifying the reward…",
            _ when m_PlaybackFailed => "The video could not be played",
            _ => "Thanks for watching",
        };
        Gui.Label(new Rect(0, Display.Height / 2f + 0.4f * u, Display.Width, 1.2f * u), status, m_Small);
        if (Gui.Button(BarRect, "Learn more", m_Button)) AdSdk.Post(m_Listener!.OnAdVideoBarClick);
        if (CanSkipNow && Gui.Button(CornerButtonRect, "Skip", m_Button)) Skip();
        if (Phase == AdPlayerPhase.Ended && Gui.Button(CornerButtonRect, "Close ×", m_Button)) CloseEnded();
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    private GuiStyle? m_Backdrop;

    private GuiStyle Backdrop => m_Backdrop ??= new GuiStyle("adbackdrop") { Background = new Color(0.02f, 0.03f, 0.05f, 0.94f) };

    private void VideoEnded()
    {
        IVideoAdInteractionListener listener = m_Listener!;
        if (m_Ad is RewardVideoAd reward && listener is IRewardVideoInteractionListener rewardListener)
        {
            Phase = AdPlayerPhase.Verifying;
            _ = Verify(reward, rewardListener);
            return;
        }
        Phase = AdPlayerPhase.Ended;
        AdSdk.Post(listener.OnVideoComplete);
    }

    /// <summary>Asks the service to verify the reward; its answer, then the video's end, reach the listener in that order.</summary>
    private async Task Verify(RewardVideoAd ad, IRewardVideoInteractionListener listener)
    {
        AdSlot slot = ad.Slot;
        int generation = AdSdk.Generation;
        AdReply reply = await AdSdk.PostFormAsync("ads/verify",
        [
            new("adId", ad.AdId), new("unit", slot.CodeId), new("user", slot.UserId), new("reward", slot.RewardName),
            new("amount", slot.RewardAmount.ToString(CultureInfo.InvariantCulture)), new("extra", slot.MediaExtra),
        ]).ConfigureAwait(false);
        (bool verified, int amount, string name, int code, string message) = ReadVerification(reply, slot);
        AdSdk.Post(() =>
        {
            if (verified) listener.OnRewardVerify(true, amount, name);
            else listener.OnRewardVerifyFail(code, message);
        }, generation);
        // Posted apart from the verification, so a listener that throws there still lets the video end and close.
        AdSdk.Post(() =>
        {
            if (m_Ad == ad) Phase = AdPlayerPhase.Ended;
            listener.OnVideoComplete();
        }, generation);
    }

    private static (bool, int, string, int, string) ReadVerification(AdReply reply, AdSlot slot)
    {
        if (reply.Problem is { } problem) return (false, 0, string.Empty, problem.Code, "the reward could not be verified: " + problem.Message);
        if (reply.Json() is not { } json) return (false, 0, string.Empty, AdErrorCode.BadReply, "the reward verification reply is not a JSON object");
        bool verified = json.TryGetProperty("verified", out JsonElement v) && v.ValueKind == JsonValueKind.True;
        int amount = json.TryGetProperty("rewardAmount", out JsonElement a) && a.TryGetInt32(out int n) ? n : slot.RewardAmount;
        string name = json.TryGetProperty("rewardName", out JsonElement r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : slot.RewardName;
        string message = json.TryGetProperty("message", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "the service did not verify the reward";
        return (verified, amount, name, verified ? 0 : AdErrorCode.BadReply, message);
    }

    private void Close()
    {
        IVideoAdInteractionListener? listener = m_Listener;
        m_Ad = null;
        m_Listener = null;
        Phase = AdPlayerPhase.Idle;
        if (listener is not null) AdSdk.Post(listener.OnAdClose);
    }

    private void DrawBanner()
    {
        BannerAd banner = m_Banner!;
        Rect r = BannerRect;
        Gui.BlockPointer(r);
        // Overlapping controls: the one drawn later lies on top and takes the press.
        bool clicked = Gui.Button(r, banner.BadgeText, m_Button);
        if (Gui.Button(BannerCloseRect, "×", m_Button))
        {
            m_Banner = null;
            AdSdk.Post(banner.Listener.OnAdDismiss);
            return;
        }
        if (clicked) AdSdk.Post(banner.Listener.OnAdClicked);
    }

    private string CountdownText()
    {
        int left = (int)MathF.Ceiling(MathF.Max(0f, m_Ad!.VideoSeconds - m_Elapsed));
        if (left != m_Countdown)
        {
            m_Countdown = left;
            m_CountdownText = left.ToString(CultureInfo.InvariantCulture) + " s";
        }
        return m_CountdownText;
    }

    private void EnsureStyles()
    {
        if (m_Title is not null && m_StyleHeight == Display.Height) return;
        m_StyleHeight = Display.Height;
        int u = (int)Unit;
        m_Title = new GuiStyle("adtitle") { FontSize = (int)(u * 1.1f), Alignment = GuiTextAlignment.MiddleCenter };
        m_Small = new GuiStyle("adtext") { FontSize = Math.Max(10, u / 2), Alignment = GuiTextAlignment.MiddleCenter, TextColor = new Color(0.85f, 0.88f, 0.92f) };
        m_Button = Gui.DefaultSkin.GetStyle(GuiSkin.Button).Clone("adbutton");
        m_Button.FontSize = Math.Max(10, u / 2);
        m_Button.Background = new Color(0.95f, 0.55f, 0.1f, 0.95f);
        m_Button.Hover = new Color(1f, 0.65f, 0.2f, 1f);
        m_Button.Active = new Color(0.8f, 0.45f, 0.05f, 1f);
    }
}
