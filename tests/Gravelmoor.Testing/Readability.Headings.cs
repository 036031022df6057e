using Platform;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// Headings with nothing under them: a window's heading that stands over a content the game names for it
/// (the result's gold line, the chapter reward's slots, the victory's card row) shows only with that content.
/// </summary>
public static partial class Readability
{
    /// <summary>
    /// A heading and what it heads. <paramref name="Heading"/> ends the heading's path; <paramref name="Contents"/> are
    /// paths from the heading's parent, any one of which must show; <paramref name="Number"/>: the content is a text that
    /// must carry a number (the amount it is there to tell).
    /// </summary>
    public sealed record HeadedContent(string Heading, IReadOnlyList<string> Contents, bool Number = false);

    /// <summary>The headings of the game's windows with the content each heads.</summary>
    public static readonly IReadOnlyList<HeadedContent> HeadedContents =
    [
        // The result's heading over the gold the battle won.
        new("MainStageResult/Panel/Image-Victory", ["Text-Gold"], Number: true),
        new("MainStageResult/Panel/Image-Defeat", ["Text-Gold"], Number: true),

        // The chapter reward's heading over its reward slots.
        new("Popup_ClearChapterReward(Clone)/Text-Message", ["Goods1", "Goods2", "Goods3", "Card1", "Card2", "Card3"]),

        // The victory's caption over the row of cards the chapter's clear adds.
        new("MainStageResult/Text-Desc", ["Panel-CardSlot"]),
    ];

    /// <summary>Each shown heading of <see cref="HeadedContents"/> has its content shown under it.</summary>
    private static void HeadingFaults(ScreenState screen, List<string> faults)
    {
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < screen.Order.Count; i++)
        {
            SceneObject o = screen.Order[i].SceneObject;
            if (!screen.OnTop(i) || (screen.Order[i] is Label l && l.PlainText.Trim().Length == 0) || !seen.Add(o) || o.Parent is not { } parent)
            {
                continue;
            }

            string path = PathOf(o);
            foreach (HeadedContent entry in HeadedContents)
            {
                if (path.EndsWith(entry.Heading, StringComparison.Ordinal) && !entry.Contents.Any(c => Shows(parent.Find(c), entry.Number)))
                {
                    faults.Add($"{path}: the heading has nothing under it; {string.Join(" or ", entry.Contents)} shows {(entry.Number ? "no number" : "nothing")}");
                }
            }
        }
    }

    /// <summary>Whether the object is shown with something to see: a text (with a digit, when a number is asked) or a picture.</summary>
    private static bool Shows(SceneObject? content, bool number)
    {
        if (content is not { ActiveInHierarchy: true })
        {
            return false;
        }

        foreach (Graphic g in content.GetComponentsInChildren<Graphic>())
        {
            if (!g.SceneObject.ActiveInHierarchy || !g.Enabled || g.Color.A < 0.1f)
            {
                continue;
            }

            bool shows = g switch
            {
                Label label => number ? label.PlainText.Any(char.IsAsciiDigit) : label.PlainText.Trim().Length > 0,
                Image image => !number && image.Sprite is not null,
                RawImage raw => !number && raw.Texture is not null,
                _ => false,
            };
            if (shows)
            {
                return true;
            }
        }

        return false;
    }
}
