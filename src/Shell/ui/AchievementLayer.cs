using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Shell.Frame;
using Debug = Engine.Logging.Debug;

namespace Shell.UI;

/// <summary>
/// A sample screen built in the shell: a close button under "TitleBg", and six achievement cells, each
/// holding three hero-piece icons, all loaded from layouts in the background.
/// </summary>
[LuaApi]
public sealed class AchievementLayer : Behaviour
{
    private const string CloseButton = "Prefabs/CommonUI/CommonCloseBtn.prefab";
    private const string IconTemplate = "Prefabs/CommonUI/Icon/HeroPieceIcon.prefab";
    private const string Cell = "Prefabs/Achievement/AchievementCell.prefab";
    private const int Cells = 6;
    private static readonly float[] IconColumns = [-150, -50, 50];

    /// <summary>The hero-piece icon the cells are filled with, once it has loaded.</summary>
    public Prefab? IconTemplatePrefab { get; private set; }

    /// <summary>Closes the screen.</summary>
    public void onClose() => Destroy(GameObject);

    protected override void Start()
    {
        var watch = Stopwatch.StartNew();
        StartCoroutine(AddCloseButton(Load(CloseButton)));
        var icon = Load(IconTemplate);
        var cells = Enumerable.Range(0, Cells).Select(_ => Load(Cell)).ToArray();
        StartCoroutine(FillCells(icon, cells));
        Debug.Log("AchievementLayer " + watch.ElapsedMilliseconds);
    }

    // Layouts are named with their extension, as in the authoring project; the resources know them without it.
    private static ResourceRequest Load(string path) => Engine.Assets.Resources.LoadAsync<Prefab>(Path.ChangeExtension(path, null));

    private IEnumerator AddCloseButton(ResourceRequest request)
    {
        yield return request;
        var titleBg = Transform.Find("TitleBg");
        if (Template(request, CloseButton) is not { } prefab || titleBg == null || Instantiate(prefab, titleBg) is not { } close)
        {
            yield break;
        }

        close.Name = "CloseBtn";
        close.GetComponent<Button>()?.OnClick.AddListener(onClose);
    }

    private IEnumerator FillCells(ResourceRequest icon, ResourceRequest[] cells)
    {
        yield return icon;
        IconTemplatePrefab = Template(icon, IconTemplate);
        for (var i = 0; i < cells.Length; i++)
        {
            yield return cells[i];
            if (Template(cells[i], Cell) is not { } prefab || Instantiate(prefab, Transform) is not { } cell)
            {
                continue;
            }

            ((RectTransform)cell.Transform).AnchoredPosition = new Vector2(0, 200 - (100 * i));
            foreach (var x in IconColumns)
            {
                if (IconTemplatePrefab != null && Instantiate(IconTemplatePrefab, cell.Transform) is { } piece)
                {
                    ((RectTransform)piece.Transform).AnchoredPosition = new Vector2(x, 0);
                }
            }
        }
    }

    private static Prefab? Template(ResourceRequest request, string path)
    {
        if (request.Asset is Prefab prefab)
        {
            return prefab;
        }

        Debug.LogError("AchievementLayer: no layout " + path);
        return null;
    }
}
