using Engine;

namespace App;

public static partial class OrvUtils
{
    /// <summary>Sets the image colour's alpha, keeping its red, green and blue. Frame-loop thread only.</summary>
    public static void SetAlpha(Image inImage, float inAlpha)
    {
        TEMP_COLOR = inImage.Color;
        TEMP_COLOR = TEMP_COLOR with { A = inAlpha };
        inImage.Color = TEMP_COLOR;
    }

    /// <summary>Gives the field the input focus, then empties it. Frame-loop thread only.</summary>
    public static void Clear(InputField inInputField)
    {
        inInputField.ActivateInputField();
        inInputField.Text = "";
    }
}
