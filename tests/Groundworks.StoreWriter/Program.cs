using Groundworks.Engine;

// Writes frames to the store at args[0] until killed. Frame n sets "k0".."k299" and "frame" to n, commits,
// then prints n, so every number on standard output is a frame that was committed. Exits 3 when the store
// refuses to open (another writer holds it).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Groundworks.StoreWriter <store path>");
    return 2;
}

const int KeysPerFrame = 300;
var keys = new string[KeysPerFrame];
for (int i = 0; i < keys.Length; i++)
    keys[i] = "k" + i;

var store = KeyValueStore.Open(args[0]);
if (store.Refusal != null)
    return 3; // another writer holds the store, or it cannot be used; the reason is on standard error
var output = Console.Out;
for (int frame = store.GetInt("frame") + 1; ; frame++)
{
    foreach (string key in keys)
        store.SetInt(key, frame);
    store.SetInt("frame", frame);
    store.Commit();
    output.WriteLine(frame);
    output.Flush();
}
