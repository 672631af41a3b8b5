namespace Velto;

public sealed partial class SoundManager
{
    /// <summary>
    /// The clip cache: loads clips from the resources on first request, keeps them most recently requested first,
    /// and unloads clips no channel uses once it holds more than its size.
    /// </summary>
    public sealed class ClipManager : IDisposable
    {
        private Dictionary<string, Clip>? clips;
        private LinkedList<Clip>? rankedClips;
        private readonly int cacheSize;
        private readonly string rootPath;

        /// <param name="rootPath">Resource folder the names are relative to; "/" is appended unless it is empty.</param>
        /// <param name="cacheSize">Entries above which clips that no channel uses are unloaded.</param>
        public ClipManager(string rootPath, int cacheSize)
        {
            this.rootPath = string.IsNullOrEmpty(rootPath) ? string.Empty : rootPath + "/";
            this.cacheSize = cacheSize;
            clips = new Dictionary<string, Clip>(StringComparer.Ordinal);
            rankedClips = new LinkedList<Clip>();
        }

        /// <summary>Number of entries (0 once disposed).</summary>
        public int Count => clips?.Count ?? 0;

        /// <summary>The entry for <paramref name="name"/>, created with its load started when missing. Never blocks, never throws.</summary>
        public Clip Load(string name, bool useNativeAudio)
        {
            ObjectDisposedException.ThrowIf(clips is null || rankedClips is null, this);
            if (clips.TryGetValue(name, out Clip? clip))
            {
                LinkedListNode<Clip> node = clip.ListNode!;
                rankedClips.Remove(node);
                rankedClips.AddFirst(node);
                return clip;
            }

            ResourceRequest request = Resources.LoadAsync(rootPath + name, typeof(EngineObject));
            clip = new Clip(request, name, useNativeAudio);
            clips.Add(name, clip);
            clip.ListNode = rankedClips.AddFirst(clip);
            return clip;
        }

        /// <summary>True when the entry exists and is still loading.</summary>
        public bool IsLoading(string name) => clips is not null && clips.TryGetValue(name, out Clip? clip) && clip.Loading;

        /// <summary>Seconds; 0 for names never requested and for clips still loading.</summary>
        public float GetClipLength(string name) => clips is not null && clips.TryGetValue(name, out Clip? clip) ? clip.Length : 0f;

        /// <summary>Unloads every entry that is neither in use nor loading.</summary>
        public void UnloadUnused()
        {
            if (rankedClips is null) return;
            LinkedListNode<Clip>? node = rankedClips.First;
            while (node is not null)
            {
                LinkedListNode<Clip>? next = node.Next;
                Clip clip = node.Value;
                if (clip.referenceCount < 1 && !clip.Loading) Unload(clip);
                node = next;
            }
        }

        /// <summary>Drops one reference of the named entry and unloads it when none remains and it is not loading.</summary>
        public void TryUnload(string name)
        {
            if (clips is null || !clips.TryGetValue(name, out Clip? clip)) return;
            clip.referenceCount--;
            if (clip.referenceCount <= 0 && !clip.Loading) Unload(clip);
        }

        /// <summary>Once per frame: notices finished loads, then unloads the least recently requested unused clips.</summary>
        public void ManualUpdate(float deltaTime)
        {
            if (rankedClips is null) return;
            for (LinkedListNode<Clip>? node = rankedClips.First; node is not null; node = node.Next) node.Value.ManualUpdate(deltaTime);

            LinkedListNode<Clip>? back = rankedClips.Last;
            while (back is not null && rankedClips.Count > cacheSize)
            {
                LinkedListNode<Clip>? previous = back.Previous;
                Clip clip = back.Value;
                if (clip.referenceCount <= 0 && !clip.Loading) Unload(clip);
                back = previous;
            }
        }

        /// <summary>Unloads every entry's asset and drops both containers.</summary>
        public void Dispose()
        {
            if (rankedClips is not null)
            {
                foreach (Clip clip in rankedClips) clip.Dispose();
            }

            clips = null;
            rankedClips = null;
        }

        private void Unload(Clip clip)
        {
            clips!.Remove(clip.Name);
            if (clip.ListNode is { List: not null } node) rankedClips!.Remove(node);
            clip.Dispose();
        }
    }
}
