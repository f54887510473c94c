using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Fills its fields named with a prefix ("ui_" by default) from the children of a scene object by name.</summary>
public class GoReference : UnitGo
{
    protected string start_with_flag = "ui_";

    public virtual string StartWithFlag => start_with_flag;

    public void M_reflect(Node gameobject)
    {
        M_setGameObject(gameobject);
        GoUtil.SetGoReference(this);
    }
}
