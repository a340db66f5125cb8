using System.Numerics;
using Shell.Frame;
using Shell.Utilities;

namespace Shell.LaunchUi;

/// <summary>
/// The spinner that covers the screen while billing comes up: its loading icon turns by half a degree per
/// millisecond, and the layer removes itself on "PURCHASE_INIT_FINISHED".
/// </summary>
public sealed class PurchaseLoadingLayer : View
{
    /// <summary>The packaged layout.</summary>
    public const string Layout = "UnAssetBundle/PurchaseLoadingLayer";

    private static readonly List<string> Messages = [NotiConst.PURCHASE_INIT_FINISHED];

    private Engine.Core.Transform? _icon;
    private double _lastTime;

    public override void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Name == NotiConst.PURCHASE_INIT_FINISHED)
        {
            Destroy(GameObject);
        }
    }

    protected override void Awake()
    {
        RegisterMessage(this, Messages);
        _icon = Transform.Find("LoadingIcon");
        _lastTime = TimeUtils.getTimestamp();
    }

    protected override void Update()
    {
        var now = TimeUtils.getTimestamp();
        _icon?.Rotate(new Vector3(0, 0, (float)(-0.5 * (now - _lastTime))));
        _lastTime = now;
    }

    protected override void OnDestroy() => RemoveMessage(this, Messages);
}
