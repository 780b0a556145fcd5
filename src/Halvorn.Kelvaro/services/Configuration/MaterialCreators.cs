using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Configuration;

/// <summary>Makes engine materials for the creators; the renderer provides it.</summary>
public interface IMaterialFactory
{
    Object CreateMaterial(string shader);
    void SetFloat(Object material, string property, float value);
}

/// <summary>Makes the material of picture tiles in the brand's look.</summary>
public abstract class BaseMaterialCreator : ScriptableObject
{
    /// <summary>How materials are made; set once at start-up by whoever owns rendering.</summary>
    public static IMaterialFactory? Factory { get; set; }

    public abstract Object CreateMaterial();

    protected static IMaterialFactory RequireFactory()
        => Factory ?? throw new InvalidOperationException("BaseMaterialCreator: no material factory was set, so tile materials cannot be made.");
}

public class KelvaroMaterialCreator : BaseMaterialCreator
{
    public const string SHADER = "Custom/BloomedDiffuse";

    public override Object CreateMaterial() => RequireFactory().CreateMaterial(SHADER);
}

public class NimbrelMaterialCreator : BaseMaterialCreator
{
    public const string SHADER = "Mobile/Bumped Specular Emission";
    public const string SHININESS_PROPERTY = "_Shininess";
    public const float SHININESS = 0.3f;

    public override Object CreateMaterial()
    {
        var factory = RequireFactory();
        var material = factory.CreateMaterial(SHADER);
        factory.SetFloat(material, SHININESS_PROPERTY, SHININESS);
        return material;
    }
}
