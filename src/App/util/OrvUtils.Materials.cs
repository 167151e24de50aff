using Engine;

namespace App;

public static partial class OrvUtils
{
    /// <summary>The material's main colour property.</summary>
    public static readonly string SHADER_VARIABLE_NAME_COLOR = "_Color";

    /// <summary>The material's emission colour property.</summary>
    public static readonly string SHADER_VARIABLE_NAME_EMISSIONCOLOR = "_EmissionColor";

    /// <summary>
    /// Reads the renderer's current overrides into the block, runs the callback (which changes the
    /// block) and hands the block back to the renderer.
    /// </summary>
    public static void SetMaterialVariableAction(Renderer inRenderer, MaterialPropertyBlock inMaterialPropertyBlock, Action inAction)
    {
        inRenderer.GetPropertyBlock(inMaterialPropertyBlock);
        inAction();
        inRenderer.SetPropertyBlock(inMaterialPropertyBlock);
    }

    /// <summary>The block's "_Color" value.</summary>
    public static Color GetMaterialPropertyBlockColor(MaterialPropertyBlock inMaterialPropertyBlock) =>
        inMaterialPropertyBlock.GetColor(SHADER_VARIABLE_NAME_COLOR);

    /// <summary>The main colour of the renderer's material.</summary>
    public static Color GetMaterialColor(Renderer inRenderer) => inRenderer.SharedMaterial.Color;

    /// <summary>Overrides the renderer's "_Color" through the block.</summary>
    public static void SetMaterialPropertyBlockColor(Renderer inRenderer, MaterialPropertyBlock inMaterialPropertyBlock, Color inColor) =>
        SetMaterialVariableAction(inRenderer, inMaterialPropertyBlock,
            () => inMaterialPropertyBlock.SetColor(SHADER_VARIABLE_NAME_COLOR, inColor));

    /// <summary>Overrides the renderer's "_EmissionColor" through the block.</summary>
    public static void SetMaterialPropertyBlockEmissionColor(Renderer inRenderer, MaterialPropertyBlock inMaterialPropertyBlock, Color inEmissionColor) =>
        SetMaterialVariableAction(inRenderer, inMaterialPropertyBlock,
            () => inMaterialPropertyBlock.SetColor(SHADER_VARIABLE_NAME_EMISSIONCOLOR, inEmissionColor));
}
