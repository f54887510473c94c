/*
 * Defines scene switching with one, two or four untyped arguments, plus exit and entry callbacks.
 */
namespace Pelagrin.Framework;

public interface ISceneSwitch
{
    void M_switchScene(object arg);

    void M_switchScene(object arg1, object arg2);

    void M_switchScene(object arg1, object arg2, object arg3, object arg4);

    void M_onSceneExit(object arg);

    void M_onSceneIn(object arg);
}
