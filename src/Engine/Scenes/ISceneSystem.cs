namespace GumLab.Engine;

/// <summary>
/// An engine module that takes part in the frame (physics, animation, event system, audio). Every phase has an
/// empty default, so a module implements only the phases it needs.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Lower runs first inside each phase.</summary>
    int Order => 0;

    /// <summary>Start of the frame: host input becomes events.</summary>
    void OnInput()
    {
    }

    /// <summary>One fixed step, after every FixedUpdate of that step (physics steps and sends its messages here).</summary>
    void OnFixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>After Update and coroutines, before LateUpdate (animation poses).</summary>
    void OnPreLateUpdate()
    {
    }

    /// <summary>After LateUpdate.</summary>
    void OnPostLateUpdate()
    {
    }

    /// <summary>After the destroy queue, at the very end of the frame.</summary>
    void OnEndOfFrame()
    {
    }

    /// <summary>The scene is being disposed.</summary>
    void OnSceneDisposed()
    {
    }
}
