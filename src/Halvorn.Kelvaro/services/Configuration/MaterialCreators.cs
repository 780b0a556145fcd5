/*
 * Each concrete creator builds a new material from its own named shader on every call; a brand
 * gets its tile look from the creator its BrandConfiguration holds.
 */
using Halvorn.Engine;

namespace Halvorn.Configuration;

/// <summary>Makes the material of picture tiles in the brand's look.</summary>
public abstract class BaseMaterialCreator : ScriptableObject
{
    public abstract Material CreateMaterial();
}

public class KelvaroMaterialCreator : BaseMaterialCreator
{
    public const string SHADER = "Custom/BloomedDiffuse";

    public override Material CreateMaterial() => new(SHADER);
}

public class NimbrelMaterialCreator : BaseMaterialCreator
{
    public const string SHADER = "Mobile/Bumped Specular Emission";
    public const string SHININESS_PROPERTY = "_Shininess";
    public const float SHININESS = 0.3f;

    public override Material CreateMaterial()
    {
        var material = new Material(SHADER);
        // The value is written into this new instance only, so changing it later does not reach
        // materials already made.
        material.SetFloat(SHININESS_PROPERTY, SHININESS);
        return material;
    }
}
