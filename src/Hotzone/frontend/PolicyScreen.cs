/*
 * Shows a long text as a scrolling column of one-line labels on a card. OnCreate runs Build, which
 * takes the text with this run's data folder filled in, wraps it by character count and stacks one
 * label per resulting line. After that, Open and Close just switch the object on and off. Text and
 * Wrap are static and use no screen state, so they can be called without a screen.
 */
using System.Numerics;
using System.Text;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.UI;
using Hotzone.State;

namespace Hotzone.FrontEnd;

/// <summary>
/// The full privacy policy on the panel object "pnl_Policy": what the game keeps, where, that nothing leaves the
/// machine, and what its ads are. The text scrolls (wheel or drag); "Btn_PolicyBack" closes it. The privacy
/// notice's "READ POLICY" opens it over the main menu. Built in code the first time it opens.
/// </summary>
public sealed class PolicyScreen : Component
{
    /// <summary>The object whose click sound the back button plays.</summary>
    public GameObject? ClickSound;
    /// <summary>
    /// Read while building, as LineLength is, so both must be set before OnCreate; a later change
    /// does not lay the text out again. They also depend on each other: wrapping counts characters,
    /// so a larger font needs a smaller LineLength to stay within the 970 wide labels.
    /// </summary>
    public float FontSize = 20f;
    /// <summary>Characters per line the text is wrapped at.</summary>
    public int LineLength = 104;

    [NonSerialized] public ScrollView? Scroll;
    /// <summary>The first line of the policy's text.</summary>
    [NonSerialized] public Text? Body;
    bool built;

    protected override void OnCreate() => Build();

    public void Open()
    {
        GameObject.SetActive(true);
        // Starts from the top again, wherever the reader had scrolled to before.
        if (Scroll.Exists()) Scroll.Offset = 0f;
    }

    /// <summary>
    /// Serves directly as the back button's click handler, which is why it plays the click sound
    /// itself.
    /// </summary>
    public void Close()
    {
        FrontEnd.ClickSound.PlayOn(ClickSound);
        GameObject.SetActive(false);
    }

    void Build()
    {
        if (built) return;
        // Set first, so a second call cannot add another card and another set of labels.
        built = true;
        var card = ScreenKit.CardOn(GameObject, new Vector2(1120f, 624f));
        ScreenKit.Label(card, "txt_PolicyTitle", "PRIVACY POLICY", new(0f, 18f), new(1120f, 56f), 40f, ScreenKit.Accent, HorizontalAlignment.Center, bold: true);
        var view = ScreenKit.At(card, "PolicyText", new(50f, 90f), new(1020f, 436f));
        view.AddComponent<Image>().Color = new Engine.Rendering.Color(0f, 0f, 0f, 0.18f);
        Scroll = view.AddComponent<ScrollView>();
        var content = UiFactory.Node(Scroll, "Content", UIRect.Top, Vector2.Zero, Vector2.Zero).GetComponent<UIRect>()!;
        Scroll.Content = content;
        var bar = UiFactory.Image(Scroll, "Bar", UIRect.TopRight, Vector2.Zero, new Vector2(6f, 40f), ScreenKit.Dim, Sprite.Rounded(0.5f));
        // The bar shows the position and takes no pointer input of its own.
        bar.RaycastTarget = false;
        Scroll.Bar = bar.GetComponent<UIRect>();
        // one text per line, so the headings (lines in capitals) stand out
        var lines = Wrap(Text(Application.DataPath), LineLength);
        // The line step is 1.3 times the font size, 26 at size 20; y starts at 16 to leave a
        // margin above the first line.
        float line = FontSize * 1.3f, y = 16f;
        for (int i = 0; i < lines.Count; i++)
        {
            // A heading is a line that upper-casing leaves unchanged and that has at least one
            // letter, so blank lines and lines of bare digits or signs do not count. The test sees
            // wrapped lines, so a folder path written wholly in capitals would also be coloured as
            // a heading.
            bool heading = lines[i].Length > 0 && lines[i].Equals(lines[i].ToUpperInvariant(), StringComparison.Ordinal) && lines[i].Any(char.IsLetter);
            var t = ScreenKit.Label(content, "txt_Policy_" + i, lines[i], new(24f, y), new(970f, line), FontSize,
                heading ? ScreenKit.Accent : ScreenKit.TextColor, bold: heading);
            // Keeps the label of the first line; later passes leave it alone.
            Body ??= t;
            y += line;
        }
        // After the loop y is one step below the last line's top, and 16 more gives the bottom
        // margin. Ten lines at size 20 make 16 + 260 + 16 = 292.
        content.SizeDelta = new Vector2(0f, y + 16f);
        ScreenKit.Label(card, "txt_PolicyHint", "Scroll with the mouse wheel or drag the text.", new(50f, 536f), new(600f, 24f), 16f, ScreenKit.Dim);
        ScreenKit.Button(card, "Btn_PolicyBack", "BACK", new(800f, 552f), new(260f, 56f), ScreenKit.ButtonGreen, Close, 26f);
    }

    /// <summary>The policy, naming the data folder of this run.</summary>
    public static string Text(string dataFolder) => $"""
        Hotzone is a game you play on this computer. This policy says what it keeps, where, and who sees it.

        WHAT THE GAME KEEPS
        Your progress and settings: your coin balance, which levels are unlocked and which one is chosen, the characters and throwables you own and the ones you chose, the sound switch, that this notice was shown, and the outcome of the last rewarded video (settings.json).
        Your options: volumes, mouse and stick sensitivity, field of view, window size and fullscreen, and the keys and buttons you changed (options.json). A bindings file of your own (input.json), if you made one.
        A log of what the game did, for finding faults: scenes loaded, options changed, problems met (log.txt). It holds no personal data.

        WHERE IT IS KEPT
        All of it is in one folder on this computer:
        {(string.IsNullOrEmpty(dataFolder) ? "(this run keeps nothing on disk)" : dataFolder)}
        By default that is $XDG_DATA_HOME/hotzone, or ~/.local/share/hotzone; the --data-dir option chooses another. Delete the folder to remove everything the game has kept. A file the game could not read is kept beside it with ".bad-" and the time in its name, so nothing is lost silently.

        NOTHING LEAVES THIS COMPUTER
        The game does not connect to the internet. It sends no statistics, no crash reports and no identifiers, and it keeps no account, name, e-mail address or location. Nothing you do in the game is shared with anyone.

        ADS
        The banners, the full-screen ads between levels and the rewarded videos are simulated: they are drawn by the game itself from its own pictures. No ad network is contacted, nothing is downloaded, and no advertising identifier is read or sent. Watching a rewarded video to the end only changes your coins and the stored outcome on this computer.

        LINKS
        The MORE GAMES and RATE US buttons open a web page in your browser. From then on you are on that website, and its own policy applies; the game itself sends nothing.

        CHILDREN
        The game asks nobody's age and collects nothing about anyone, children included.

        CHANGES
        If a later version of the game keeps anything more, this policy will say so before it does.
        """;

    /// <summary>Greedy word wrap: paragraphs keep their breaks; lines are at most <paramref name="width"/> characters where words allow.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        // Carriage returns are removed first, so text with Windows line ends splits into the same
        // paragraphs.
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            // Keeps an empty line as a blank row, which separates the sections on screen.
            if (paragraph.Length == 0) { lines.Add(""); continue; }
            var line = new StringBuilder();
            // Dropping empty entries folds runs of spaces into one and removes indentation.
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The 1 is the joining space. At width 10, "hello" and "word" share a line (5 + 1
                // + 4), while "hello" and "world" need 11 and break. The check for a non-empty
                // line lets a word longer than the width stand whole on its own line, with no
                // empty line before it.
                if (line.Length > 0 && line.Length + 1 + word.Length > width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            // Adds what is left over; the loop itself stores a line only when the next word does
            // not fit.
            lines.Add(line.ToString());
        }
        return lines;
    }
}
