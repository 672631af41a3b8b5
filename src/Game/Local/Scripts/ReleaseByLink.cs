/// <summary>The gum listener of a pinned object: being linked lets it fall.</summary>
public sealed class ReleaseByLink : Behaviour, ILinkListener
{
    public void HandleLinked(Rigidbody self, Rigidbody other)
    {
        self.isKinematic = false;
        self.useGravity = true;
    }
}
