using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Halvorn.Kelvaro;

/// <summary>The player's benefits, one controller per class, looked up by the controller's class name.</summary>
public sealed class BenefitsManager
{
    private readonly Dictionary<string, IBenefitController> benefits = new(StringComparer.Ordinal);

    /// <summary>Makes and registers a <typeparamref name="T"/> unless one is registered already (its record is read then).</summary>
    public void RegisterBenefit<T>() where T : IBenefitController, new()
    {
        var id = typeof(T).Name;
        if (benefits.ContainsKey(id)) return;
        T benefit;
        // A generic new() reports a constructor's failure wrapped; callers should see the failure itself.
        try { benefit = new T(); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        benefits[id] = benefit;
    }

    public bool TryGetGameBenefit<T>(out T? benefit) where T : class, IBenefitController
    {
        if (benefits.TryGetValue(typeof(T).Name, out var found) && found is T typed)
        {
            benefit = typed;
            return true;
        }
        benefit = null;
        return false;
    }

    /// <summary>Every registered controller in registration order.</summary>
    public IEnumerable<IBenefitController> Benefits => benefits.Values;

    public void ResetData()
    {
        foreach (var benefit in benefits.Values) benefit.ResetBenefit();
    }
}
