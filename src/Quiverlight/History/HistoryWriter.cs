using Quiverlight.Platform;

namespace Quiverlight.History;

/// <summary>
/// Puts history texts into the store on a thread of its own, so the frame that records a play does not wait
/// for the disk. One slot per key: a text not yet written is replaced by a newer one, so the store always ends
/// with the latest, and one thread writes every key, so no write overtakes another.
/// </summary>
internal sealed class HistoryWriter
{
    private sealed class Slot
    {
        public required string Key;
        public IKeyValueStore? Store;
        public byte[] Bytes = Array.Empty<byte>();
        public int Length;
        public bool Queued;
    }

    private readonly object mGate = new();
    private readonly Dictionary<string, Slot> mSlots = new(StringComparer.Ordinal);
    private readonly Queue<Slot> mQueue = new();
    // The worker's own copy, so the game can fill the slot again while the store writes.
    private byte[] mWriting = Array.Empty<byte>();
    private bool mBusy;
    private Thread? mThread;

    /// <summary>Texts handed over and not yet in the store (for tests).</summary>
    public int Waiting { get { lock (mGate) return mQueue.Count + (mBusy ? 1 : 0); } }

    public void Write(IKeyValueStore store, string key, ReadOnlySpan<byte> utf8)
    {
        lock (mGate)
        {
            if (!mSlots.TryGetValue(key, out var slot)) mSlots[key] = slot = new Slot { Key = key };
            // Grown, not made anew: a state is written after every play.
            if (slot.Bytes.Length < utf8.Length) slot.Bytes = new byte[Math.Max(utf8.Length, slot.Bytes.Length * 2)];
            utf8.CopyTo(slot.Bytes);
            slot.Length = utf8.Length;
            slot.Store = store;
            if (!slot.Queued)
            {
                slot.Queued = true;
                mQueue.Enqueue(slot);
            }
            if (mThread == null)
            {
                mThread = new Thread(Loop) { IsBackground = true, Name = "Quiverlight history writer" };
                mThread.Start();
            }
            Monitor.PulseAll(mGate);
        }
    }

    /// <summary>Returns once every text handed over is in the store.</summary>
    public void Flush()
    {
        lock (mGate)
            while (mQueue.Count > 0 || mBusy) Monitor.Wait(mGate);
    }

    private void Loop()
    {
        while (true)
        {
            string key;
            IKeyValueStore store;
            int length;
            lock (mGate)
            {
                while (mQueue.Count == 0) Monitor.Wait(mGate);
                var slot = mQueue.Dequeue();
                slot.Queued = false;
                if (mWriting.Length < slot.Length) mWriting = new byte[Math.Max(slot.Length, mWriting.Length * 2)];
                slot.Bytes.AsSpan(0, slot.Length).CopyTo(mWriting);
                (key, store, length) = (slot.Key, slot.Store!, slot.Length);
                mBusy = true;
            }
            try { store.SetStringUtf8(key, mWriting.AsSpan(0, length)); }
            catch (Exception e)
            {
                // The store reports its own failures; anything else must not end the thread that every later play needs.
                Log.Warning("HistoryStore: saving " + key + " failed: " + e.Message);
            }
            lock (mGate)
            {
                mBusy = false;
                Monitor.PulseAll(mGate);
            }
        }
    }
}
