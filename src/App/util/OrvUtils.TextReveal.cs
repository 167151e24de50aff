using System.Collections;
using Engine;

namespace App;

public static partial class OrvUtils
{
    /// <summary>
    /// Reveals <paramref name="inSentence"/> letter by letter: empties the widget, then appends one
    /// character (16-bit unit) at a time, each followed by <see cref="SENTENCE_ANIMATION_TICKRATE"/>
    /// seconds of real time. The text is read back from the widget before each append, so anything
    /// written to it meanwhile stays in front.
    /// </summary>
    public static IEnumerator AnimateSentence(Text inText, string inSentence)
    {
        inText.Content = "";
        char[] characters = (inSentence ?? "").ToCharArray();
        foreach (char c in characters)
        {
            inText.Content += c;
            yield return new WaitForSecondsRealtime(SENTENCE_ANIMATION_TICKRATE);
        }
    }
}
