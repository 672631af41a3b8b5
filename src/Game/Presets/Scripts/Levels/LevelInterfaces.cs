namespace Tessaron;

/// <summary>A component with its scene object and transform.</summary>
public interface IGameObject
{
    GameObject gameObject { get; }

    Transform transform { get; }
}

/// <summary>A level the main system can load.</summary>
public interface ILevel : IGameObject
{
    void Init(MainSystem mainSystem);
}

/// <summary>Raises <see cref="OnComplete"/> when achieved; the level completes when all have reported.</summary>
public interface ILevelCompleteCondition
{
    event Action OnComplete;
}

/// <summary>Raises <see cref="OnFail"/> when the level is lost.</summary>
public interface ILevelFailCondition
{
    event Action OnFail;
}

/// <summary>Wants its level handed to it at initialisation.</summary>
public interface INeedsLevel<in T>
{
    void SetLevel(T level);
}
