namespace Velto;

public sealed partial class SoundManager
{
    /// <summary>
    /// One cached sound: the pending or finished load of its audio, the number of channels using it, and the load
    /// error when it could not be loaded.
    /// </summary>
    public sealed class Clip : IDisposable
    {
        /// <summary>Channels currently using the clip; they change it directly when they take or drop it.</summary>
        internal int referenceCount;

        private ResourceRequest? loadRequest;

        private readonly bool useNativeAudio;

        public Clip(ResourceRequest loadRequest, string name, bool useNativeAudio)
        {
            this.loadRequest = loadRequest;
            Name = name;
            this.useNativeAudio = useNativeAudio;
        }

        /// <summary>The name as requested, without the cache's root path.</summary>
        public string Name { get; }

        /// <summary>Why loading failed; set once.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>The entry's own node in the cache's ranked list.</summary>
        public LinkedListNode<Clip>? ListNode { get; internal set; }

        /// <summary>The loaded audio, once loading finished successfully.</summary>
        public AudioClip? AudioClip { get; private set; }

        /// <summary>Handed through from the caller at creation; the desktop has no separate native player.</summary>
        public bool UseNativeAudio => useNativeAudio;

        /// <summary>True while there is neither audio nor an error.</summary>
        public bool Loading => AudioClip is null && Exception is null;

        public bool Referenced => referenceCount > 0;

        /// <summary>Seconds; 0 while loading or after a failed load.</summary>
        public float Length => AudioClip?.length ?? 0f;

        internal int ReferenceCount => referenceCount;

        public void Refer() => referenceCount++;

        public void Release() => referenceCount--;

        /// <summary>Notices a finished load; the time step is not used.</summary>
        public void ManualUpdate(float deltaTime)
        {
            if (!Loading || loadRequest is null || !loadRequest.isDone) return;
            EngineObject? asset = loadRequest.asset;
            string message;
            if (asset is null)
            {
                message = "can't load asset name=" + Name;
            }
            else if (asset is AudioClip audio)
            {
                AudioClip = audio;
                return;
            }
            else
            {
                message = "the asset is not AudioClip type=" + asset.GetType().Name;
            }

            Exception = new Exception(message);
            Debug.LogException(Exception);
        }

        /// <summary>Unloads the loaded asset and drops the request.</summary>
        public void Dispose()
        {
            if (loadRequest is not null && loadRequest.isDone && loadRequest.asset is { } asset) Resources.UnloadAsset(asset);
            loadRequest = null;
        }
    }
}
