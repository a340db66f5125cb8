/*
 * Paints the state of the resource loaders over the screen while the component is enabled:
 * enabling registers it with the GUI and disabling takes it out again. Update only samples the
 * smoothed frame time, and OnGUI turns that into milliseconds and frames per second. The other
 * text is rebuilt from the live task lists on each OnGUI call, so nothing here caches loader
 * state. The line builders keep raw tabs, which OnGUI swaps for blanks just before drawing.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Frame;
using Engine.Platform;
using Engine.UI;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>
/// A diagnostic overlay of the resource loaders: frame time, the bundle tasks in flight and cached, the asset
/// tasks in flight, and on request each loading asset with its bundle's dependencies and their progress.
/// </summary>
[LuaApi]
public sealed class ResourceView : Behaviour, IOverlayGUI
{
    private const float Left = 100;
    private const float LineHeight = 22;
    private static readonly string TAB = "\t";

    private readonly GUIStyle _shade = new() { Background = new Color(0, 0, 0, 0.5f) };
    private float _deltaTime;
    private Vector2 _scrollPos;
    private bool _showDetail;

    /// <summary>The lines of the detail list: each asset task in flight, then its bundle's dependencies one tab deeper per level.</summary>
    public static IReadOnlyList<string> DetailLines()
    {
        var lines = new List<string>();
        foreach (var task in AssetManager.taskes)
        {
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}({1}%)", task.path, Percent(task.progress)));
            // A missing bundle handle, or one whose task was dropped, becomes null here and adds
            // no lines.
            AddDependencies(lines, task.bundleTask?.task as BundleTask, 1);
        }

        return lines;
    }

    /// <summary>The counters' lines, as drawn.</summary>
    public static IReadOnlyList<string> CounterLines() =>
    [
        "加载Bundle" + TAB + BundleManager.taskCount.ToString(CultureInfo.InvariantCulture),
        "缓存Bundle" + TAB + BundleManager.cacheCount.ToString(CultureInfo.InvariantCulture),
        "加载Asset" + TAB + TAB + AssetManager.taskCount.ToString(CultureInfo.InvariantCulture),
    ];

    void IOverlayGUI.OnGUI()
    {
        GUI.Box(new Rect(Left, 0, Screen.Width - Left, Screen.Height), string.Empty, _shade);
        var y = 4f;
        var width = Screen.Width - Left - 8;
        var deltaMs = _deltaTime * 1000f;
        // The delta is 0 until the first Update, so the guard shows 0 fps instead of dividing by
        // zero; 0.02 s gives 20.0 ms and 50 fps.
        var fps = _deltaTime > 0 ? 1f / _deltaTime : 0f;
        GUI.Label(new Rect(Left + 4, y, width, LineHeight), string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaMs, fps));
        foreach (var line in CounterLines())
        {
            y += LineHeight;
            GUI.Label(new Rect(Left + 4, y, width, LineHeight), Indent(line));
        }

        y += LineHeight + 4;
        if (GUI.Button(new Rect(Left + 4, y, 100, 50), "显示详细信息"))
        {
            _showDetail = !_showDetail;
        }

        if (GUI.Button(new Rect(Left + 108, y, 100, 50), "清理资源缓存"))
        {
            GC.Collect();
        }

        y += 54;
        if (!_showDetail)
        {
            // Leaving before BeginScrollView keeps the begin and end calls paired.
            return;
        }

        var lines = DetailLines();
        var area = new Rect(Left + 4, y, width, Screen.Height - y - 4);
        // The returned position must be stored, or scrolling would not carry over to the next
        // call. Rows are placed relative to the content, which is 22 high per line: 30 lines make
        // 660.
        _scrollPos = GUI.BeginScrollView(area, _scrollPos, new Rect(0, 0, width, lines.Count * LineHeight));
        for (var i = 0; i < lines.Count; i++)
        {
            GUI.Label(new Rect(0, i * LineHeight, width, LineHeight), Indent(lines[i]));
        }

        GUI.EndScrollView();
    }

    protected override void OnEnable() => GUI.Register(this);

    protected override void OnDisable() => GUI.Unregister(this);

    protected override void Update() => _deltaTime = Time.SmoothDeltaTime;

    /// <summary>
    /// The cast truncates, so 0.999 shows as 99 and 100 appears only once progress reaches 1.
    /// </summary>
    private static int Percent(float progress) => (int)(progress * 100);

    /// <summary>
    /// Walks depth first, so a dependency shared by two bundles is listed under both. The recursion
    /// ends at bundles without dependencies and therefore relies on the graph having no cycle.
    /// </summary>
    private static void AddDependencies(List<string> lines, BundleTask? bundle, int depth)
    {
        foreach (var dependency in bundle?.dependencies ?? [])
        {
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1}({2}%)", string.Concat(Enumerable.Repeat(TAB, depth)), dependency.path, Percent(dependency.progress)));
            AddDependencies(lines, dependency.task as BundleTask, depth + 1);
        }
    }

    /// <summary>The overlay's font draws no tab: each becomes four blanks.</summary>
    private static string Indent(string line) => line.Replace(TAB, "    ", StringComparison.Ordinal);
}
