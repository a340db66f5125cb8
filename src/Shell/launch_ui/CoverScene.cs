using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Platform;
using Engine.UI;
using Shell.Frame;
using Shell.PlatformServices;
using Shell.UI;
using Shell.Update;
using Shell.Utilities;

namespace Shell.LaunchUi;

/// <summary>
/// The launch cover: shows the title, a hint line, a progress bar and the version line. Each frame its
/// <see cref="LaunchConductor"/> moves the launch on, then the cover shows the running stage's progress.
/// The updaters report back through facade messages.
/// </summary>
[LuaApi]
public sealed class CoverScene : View
{
    /// <summary>Interval of the hint's dot animation, in milliseconds.</summary>
    public const long changeTime = 700;

    // The backgrounds' size in the canvas's units: a canvas wider or taller than this scales them up to cover it.
    private const float BackgroundHeight = 720f;
    private const float BackgroundWidth = 1560f;

    private const string GameTitleKey = "gameTitle";

    private static readonly string[] IngStr = [string.Empty, ".", "..", "..."];

    private readonly List<string> _messageList =
        [NotiConst.UPDATE_COVERSCENE_STEP, NotiConst.RESET_ASSETBUNDLE_DOWNLOAD, NotiConst.UPDATE_LAUNCH_STEP];

    private GameObject? _progressBar;
    private Slider? _progressSlider;
    private Text? _versionText;
    private GameObject? _versionTextCom;
    private Text? _tipText;
    private LaunchConductor? _conductor;
    private float _curProgress;
    private long _startTime;
    private int _ingIndex;
    private UpdateStep _curStep;
    private Vector2 _fittedScreen;

    /// <summary>The current cover step.</summary>
    public UpdateStep CurStep => _curStep;

    /// <summary>The progress shown, 0 to 100.</summary>
    public float CurProgress => _curProgress;

    /// <summary>The conductor has asked for the hand-over to the scripts.</summary>
    public bool HasEnterApp => _conductor?.HasEnterApp == true;

    /// <summary>The hint line as shown.</summary>
    public string TipText => _tipText?.Content ?? string.Empty;

    /// <summary>The version line as shown.</summary>
    public string VersionText => _versionText?.Content ?? string.Empty;

    /// <summary>Whether the progress bar shows.</summary>
    public bool ProgressBarShown => _progressBar?.ActiveSelf == true;

    /// <summary>The bar's value, 0 to 1.</summary>
    public float ProgressValue => _progressSlider?.Value ?? 0f;

    /// <summary>
    /// Asks whether to leave the game: confirming quits, cancelling (or the back key) closes the question.
    /// </summary>
    public static DownloadConfirmLayer? ShowTipLayer()
    {
        var ui = AppFacade.Instance.GetManager<UIManager>(ManagerName.UI);
        var dialog = ui?.ShowKeybackConfirmLayer(Application.Quit, () => { }, LaunchText.Get("exitGameTip"));
        dialog?.EnableKeyBackListener();
        return dialog;
    }

    /// <summary>
    /// The uniform scale of the backgrounds on a canvas of this size (in the canvas's units): the smallest that
    /// lets them cover it, never below 1. On a 16:9 or wider landscape screen the canvas is 720 units high, so
    /// only a canvas wider than the backgrounds scales them.
    /// </summary>
    public static float BackgroundScale(Vector2 canvasSize) =>
        canvasSize.X <= 0 || canvasSize.Y <= 0 ? 1f : MathF.Max(1f, MathF.Max(canvasSize.X / BackgroundWidth, canvasSize.Y / BackgroundHeight));

    public override void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.Name)
        {
            case NotiConst.UPDATE_COVERSCENE_STEP when message.Body is UpdateStep step:
                tryUpdateStep(step);
                break;
            case NotiConst.UPDATE_COVERSCENE_STEP when message.Body is int number && Enum.IsDefined((UpdateStep)number):
                // Scripts send the step as a number.
                tryUpdateStep((UpdateStep)number);
                break;
            case NotiConst.RESET_ASSETBUNDLE_DOWNLOAD:
                resetAssetBundleStep();
                break;
            case NotiConst.UPDATE_LAUNCH_STEP:
                updateVersionWithStep();
                break;
        }
    }

    /// <summary>Lets the second stage start again on the next frame (its retry).</summary>
    public void resetAssetBundleStep() => _conductor?.resetAssetBundleStep();

    /// <summary>Shows the version line: version name, both stages' resource versions and the launch step.</summary>
    public void updateVersionWithStep()
    {
        Debug.Log("updateVersionWithStep " + AppConst.CurLaunchStep);
        if (_versionText == null)
        {
            return;
        }

        _versionTextCom?.SetActive(true);
        _versionText.Content = string.Format(CultureInfo.InvariantCulture, "{0}V.{1}.{2}_{3}_{4}", string.Empty,
            PlatformUtils.GetVersionName(), _conductor?.First?.GetAppVersion() ?? 0, _conductor?.Second?.VersionInUpd ?? 0, (int)AppConst.CurLaunchStep);
    }

    /// <summary>Moves to a cover step; a download that gives way to its extraction restarts the hint and hides the bar.</summary>
    public void tryUpdateStep(UpdateStep step)
    {
        if ((_curStep == UpdateStep.UpdateLua && step == UpdateStep.ExtraLua) || (_curStep == UpdateStep.DownloadRes && step == UpdateStep.ExtraRes))
        {
            _startTime = TimeUtils.UnixMilliseconds();
            _ingIndex = 0;
            _progressBar?.SetActive(false);
        }

        _curStep = step;
    }

    protected override void Start()
    {
        _curProgress = 0;
        _curStep = UpdateStep.NOSTART;
        _conductor = new LaunchConductor(facade.GetManager<UpdateManager>(ManagerName.Update), this.SecondUpdateManager, tryUpdateStep);
        RegisterMessage(this, _messageList);
        _startTime = TimeUtils.UnixMilliseconds();
        InitCoverLayer();
    }

    protected override void Update()
    {
        _conductor?.Step();
        ShowProgress();
        FitBackgrounds();
    }

    protected override void OnDestroy()
    {
        RemoveMessage(this, _messageList);
        Debug.Log("Coverscene OnDestroy");
    }

    private void InitCoverLayer()
    {
        GameObject.Name = "LaunchCoverLayer";
        _tipText = Transform.Find("TipText")?.GetComponent<Text>();
        setHintStr(LaunchText.Get("connectServer"), false);

        ShowTitle();

        _versionTextCom = Transform.Find("VersionText")?.GameObject;
        _versionText = _versionTextCom?.GetComponent<Text>();
        _progressBar = Transform.Find("ProgressBar")?.GameObject;
        _progressSlider = _progressBar?.GetComponent<Slider>();
        _versionTextCom?.SetActive(false);
        _progressBar?.SetActive(false);
        updateVersionWithStep();
        FitBackgrounds();
    }

    // Runs every frame: a window resized or turned after the cover started gets backgrounds that cover it too.
    private void FitBackgrounds()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (screen == _fittedScreen)
        {
            return;
        }

        _fittedScreen = screen;
        var canvasScale = GetComponentInParent<CanvasScaler>()?.ComputeScale(screen) ?? 1f;
        var scale = BackgroundScale(screen / canvasScale);
        foreach (var name in new[] { "bg1", "bg2" })
        {
            if (Transform.Find(name) is { } background)
            {
                background.LocalScale = new Vector3(scale, scale, scale);
            }
        }
    }

    // A language's own title sprite carries its lettering; otherwise the layout's emblem is kept and the
    // game's name below it is written in the player's language.
    private void ShowTitle()
    {
        var code = LaunchText.LanguageCode;
        var titleSprite = Engine.Assets.Resources.Load<Sprite>(UIManager.LayoutFolder + code + "/cover_title_" + code);
        var name = Transform.Find("title/TitleName")?.GetComponent<Text>();
        if (titleSprite != null && Transform.Find("title")?.GetComponent<Image>() is { } title)
        {
            title.Sprite = titleSprite;
            name?.GameObject.SetActive(false);
            return;
        }

        if (name != null && LocalizationManager.Instance?.getLocalizedString(GameTitleKey, name) is { Length: > 0 } localized)
        {
            name.Content = localized;
        }
    }

    // Nothing shows before the first stage has started, nor once both have finished (the conductor hands over).
    private void ShowProgress()
    {
        if (_conductor is not { HasStartedUpdate: true, First: { } first })
        {
            return;
        }

        if (!first.hasUpdaterFinished())
        {
            switch (_curStep)
            {
                case UpdateStep.ConnectServer:
                    AnimateDots();
                    break;
                case UpdateStep.UpdateLua:
                    updateProgressStr(first.GetDownloadProgress(), first.GetDownloadStr());
                    break;
                case UpdateStep.ExtraLua:
                case UpdateStep.ExtraAppRes:
                    updateProgressStr(first.UnzipProgress, LaunchText.Get("extraUpdateProgressTip"));
                    break;
            }

            return;
        }

        if (_conductor.Second is not { } second || second.hasUpdaterFinished())
        {
            return;
        }

        switch (_curStep)
        {
            case UpdateStep.ConnectServer:
                AnimateDots();
                break;
            case UpdateStep.DownloadRes:
                updateProgressStr(second.GetDownloadProgress(), second.GetDownloadStr());
                break;
            case UpdateStep.ExtraRes:
                updateProgressStr(second.UnzipProgress, LaunchText.Get("extraDownloadProgressTip2"));
                break;
        }
    }

    private void AnimateDots()
    {
        var now = TimeUtils.UnixMilliseconds();
        if (now - _startTime > changeTime)
        {
            _startTime = now;
            _ingIndex = (_ingIndex + 1) % IngStr.Length;
            Debug.Log("cover hint step " + _curStep);
        }

        var key = _curStep is UpdateStep.ExtraAppLua or UpdateStep.ExtraAppRes ? "loadingTip" : "connectServer";
        setHintStr(LaunchText.Get(key) + IngStr[_ingIndex], false);
    }

    /// <summary>
    /// Shows a progress of 0 to 100 (more is shown full) in the bar and the tip in the hint line; download
    /// texts carry their own percentage, extraction tips get it through their "{0}".
    /// </summary>
    public void updateProgressStr(float value, string tip)
    {
        var notShowProgress = _curStep is UpdateStep.UpdateLua or UpdateStep.DownloadRes;
        if (value > 0 && _progressBar != null && !_progressBar.ActiveSelf)
        {
            _progressBar.SetActive(true);
        }

        value = Math.Min(value, 100f);
        _curProgress = value;
        if (_progressSlider != null)
        {
            _progressSlider.Value = value / 100f;
        }

        setHintStr(tip, notShowProgress);
    }

    // Before any progress the tip's placeholder is filled with nothing: a player should never read "{0}".
    private void setHintStr(string text, bool notShowProgress)
    {
        if (!notShowProgress)
        {
            text = FormatWithProgress(text, _curProgress > 0 ? _curProgress.ToString("0.00", CultureInfo.InvariantCulture) + "%" : string.Empty);
        }

        if (_tipText != null)
        {
            _tipText.Content = text;
        }
    }

    // A tip that is not a valid format shows as it is rather than failing the frame.
    private static string FormatWithProgress(string format, string progress)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, progress).TrimEnd();
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
