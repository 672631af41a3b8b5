/// <summary>Told that a gum link was just made between <c>self</c> (one of the listener's bodies) and <c>other</c>.</summary>
public interface ILinkListener
{
    void HandleLinked(Rigidbody self, Rigidbody other);
}
