using System.Collections;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>
/// Returns its object to the pool of <see cref="Template"/> <see cref="ReleaseTime"/> seconds of game time
/// after the object was shown; the pool sets <see cref="Template"/> on the copies it makes.
/// </summary>
public class ReleaseSceneObjectTimer : Behaviour
{
    public float ReleaseTime = 2f;
    public Object? Template;

    protected override void OnEnable()
    {
        // Hiding the object stops this routine, so each showing gets exactly one countdown.
        StartCoroutine(ReleaseLater());
    }

    private IEnumerator ReleaseLater()
    {
        yield return new WaitForSeconds(ReleaseTime);
        ObjectPooler.ReleaseSceneObject(Template, GameObject);
    }
}
