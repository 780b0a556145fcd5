using Halvorn.Engine;

namespace Halvorn.Configuration;

/// <summary>What the start-up component needs of the social-network SDK.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts initialising; the call-back says whether it succeeded.</summary>
    void Init(Action<bool> onInitialized);
    /// <summary>Reports that the application was activated (opened or brought back).</summary>
    void ActivateApp();
}

/// <summary>
/// Starts the social-network SDK and reports an application activation. Failures are logged and reported,
/// never thrown: the game runs the same without the SDK.
/// </summary>
public class FacebookBehavior : Behaviour
{
    public const string CRASH_KEY = "FacebookBehavior";

    /// <summary>The platform's SDK wrapper; none on platforms without the SDK.</summary>
    public static IFacebookSdk? Sdk { get; set; }
    /// <summary>Where start-up steps are marked (the crash reporter's custom keys).</summary>
    public static Action<string, string>? SetCrashKey { get; set; }
    /// <summary>Where caught failures are reported (the crash reporter's exception reports).</summary>
    public static Action<Exception>? ReportException { get; set; }

    protected override void Awake()
    {
        try
        {
            SetCrashKey?.Invoke(CRASH_KEY, "Awake");
            var sdk = Sdk;
            if (sdk == null)
            {
                Debug.Log("FacebookBehavior: no social-network SDK on this platform");
                return;
            }
            if (sdk.IsInitialized)
            {
                sdk.ActivateApp();
                return;
            }
            sdk.Init(ok => OnInitialized(sdk, ok));
        }
        catch (Exception e) { Report(e); }
    }

    private static void OnInitialized(IFacebookSdk sdk, bool ok)
    {
        try
        {
            if (ok) sdk.ActivateApp();
            else Debug.LogWarning("FacebookBehavior: failed to initialize the social-network SDK");
        }
        catch (Exception e) { Report(e); }
    }

    private static void Report(Exception e)
    {
        Debug.LogException(e);
        try { ReportException?.Invoke(e); }
        catch (Exception inner) { Debug.LogException(inner); }
    }
}
