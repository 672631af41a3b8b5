namespace PlayableUtilities;

/// <summary>
/// Two render textures used in turn: a camera renders into <see cref="Write"/> while shaders sample
/// <see cref="Read"/>, the texture of the last finished render.
/// </summary>
public sealed class DoubleBuffer : Behaviour
{
    [SerializeField] private RenderTexture?[] _renderTextures = new RenderTexture?[2];
    [SerializeField] private int _currentWriteIndex;

    /// <summary>The texture to render into now.</summary>
    public RenderTexture? Write => _renderTextures[_currentWriteIndex];

    /// <summary>The other texture: the one rendered last.</summary>
    public RenderTexture? Read => _renderTextures[_currentWriteIndex ^ 1];

    public void Swap() => _currentWriteIndex = (_currentWriteIndex + 1) % 2;
}
