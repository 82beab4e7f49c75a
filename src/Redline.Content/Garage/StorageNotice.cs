using System.Numerics;
using System.Text;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Garage.GarageUi;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Garage;

/// <summary>
/// Shows on the garage every problem the saved progress reported (a file set aside, values skipped, a
/// save that failed, a data folder in use), each once: a player started from a launcher sees no
/// terminal, and would otherwise only find a balance of $0.
/// </summary>
public sealed class StorageNotice : Behaviour
{
    public const string Panel = "storageNotice";
    public const string Message = "storageNoticeText";
    public const string Close = "storageNoticeClose";
    /// <summary>Characters per line of the notice; longer lines wrap.</summary>
    public const int LineWidth = 100;
    private const float LineHeight = 38, Chrome = 100;

    public SceneObject? panel;
    public TextLabel? message;
    public RectTransform? box;
    public RectTransform? text;

    public static void AddTo(Scene scene)
    {
        var canvas = Canvas(scene, "storageNoticeCanvas", sortOrder: 40);
        // Under the logo, clear of the buttons at the foot of the home screen.
        var box = CardBox(canvas, Panel, Top, new Vector2(0, -300), new Vector2(1400, Chrome + LineHeight));
        Label(box, "storageNoticeTitle", TopLeft, new Vector2(36, -22), new Vector2(1000, 50), "SAVED PROGRESS", 36, Money, bold: true, align: TextAlign.Left);
        var text = Label(box, Message, TopLeft, new Vector2(36, -80), new Vector2(1330, LineHeight), "", 30, UiTheme.Text, bold: false, align: TextAlign.TopLeft);
        text.Shadow = false;
        var close = Button(box, Close, TopRight, new Vector2(-24, -20), new Vector2(150, 64), "OK", Secondary, 32, ButtonLook.Garage);
        var notice = canvas.AddComponent<StorageNotice>();
        notice.panel = box;
        notice.message = text;
        notice.box = box.GetComponent<RectTransform>();
        notice.text = text.SceneObject.GetComponent<RectTransform>();
        close.onClick.AddListener(notice.dismiss);
        box.SetActive(false);
    }

    protected override void Update()
    {
        var prefs = Engine.Prefs;
        if (prefs.ProblemsShown >= prefs.Problems.Count || panel == null || message == null) return;
        var sb = new StringBuilder();
        for (int i = prefs.ProblemsShown; i < prefs.Problems.Count; i++) Wrap(sb, prefs.Problems[i]);
        prefs.ProblemsShown = prefs.Problems.Count;
        // A notice still open keeps what it showed and adds the new lines.
        message.text = panel.ActiveSelf && message.text.Length > 0 ? message.text + "\n" + sb : sb.ToString();
        int lines = 1;
        foreach (var c in message.text) if (c == '\n') lines++;
        if (box != null) box.SizeDelta = new Vector2(box.SizeDelta.X, Chrome + lines * LineHeight);
        if (text != null) text.SizeDelta = new Vector2(text.SizeDelta.X, lines * LineHeight);
        panel.SetActive(true);
    }

    public void dismiss()
    {
        if (message != null) message.text = "";
        panel?.SetActive(false);
    }

    private static void Wrap(StringBuilder sb, string line)
    {
        if (sb.Length > 0) sb.Append('\n');
        int start = 0;
        while (line.Length - start > LineWidth)
        {
            int cut = line.LastIndexOf(' ', start + LineWidth, LineWidth);
            if (cut <= start) cut = start + LineWidth;
            sb.Append(line, start, cut - start).Append('\n');
            start = cut < line.Length && line[cut] == ' ' ? cut + 1 : cut;
        }
        sb.Append(line, start, line.Length - start);
    }
}
