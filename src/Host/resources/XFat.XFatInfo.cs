/*
 * Converts the whole index between JSON text and lists of packs, files and scenes. Reading runs
 * from Parse through ReadArray to one reader per kind, which handles its own members and passes
 * the rest to ReadCommon; ToJson mirrors that path with the writers. A value of the wrong kind
 * raises FormatException deep in the readers and turns the whole result into null, so a caller
 * gets a complete index or none. Names are not checked for null or duplicates here: XFat does that
 * when it adds the entries to its tables.
 */
using System.Text.Json;

namespace Tollmire.Host.Resources;

public sealed partial class XFat
{
    /// <summary>
    /// The stored form of the index. The file is one JSON object:
    /// <code>
    /// { "packs":  [ { "files": [..], "dependencies": [..], COMMON } ],
    ///   "files":  [ { COMMON } ],
    ///   "scenes": [ { "bundle": "pack", COMMON } ] }
    /// COMMON = "checksum", "name", "location", "cacheType", "packageType", "compressionType", "size"
    /// </code>
    /// Enumerations are integers; checksum and size are 0…4294967295. Readers accept members in any
    /// order, skip unknown ones and take null for texts and arrays; missing members keep 0 or null.
    /// </summary>
    public sealed class XFatInfo
    {
        /// <summary>
        /// Null until Init runs or a caller assigns the lists; ToJson and GenerateFatDiff accept
        /// null, but XFat.AddLoaded does not.
        /// </summary>
        public List<Pack>? packs;
        public List<File>? files;
        public List<Scene>? scenes;

        public void Init()
        {
            packs = [];
            files = [];
            scenes = [];
        }

        /// <summary>The index from its stored text, or null when the text is not a stored index.</summary>
        public static XFatInfo? Parse(string data)
        {
            // The document can be disposed on return because the entries hold only numbers and
            // newly built strings, no JsonElement.
            using var doc = StoredJson.TryParse(data);
            if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            try
            {
                var info = new XFatInfo();
                // Must come before the loop: ReadArray adds to these lists, and a member that is
                // missing or null leaves its list empty, not null.
                info.Init();
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    switch (StoredJson.Name(member))
                    {
                        case "packs": ReadArray(member.Value, "packs", info.packs!, ReadPack); break;
                        case "files": ReadArray(member.Value, "files", info.files!, ReadFile); break;
                        // Other names fall through and are ignored. A repeated "scenes" member
                        // appends to the same list.
                        case "scenes": ReadArray(member.Value, "scenes", info.scenes!, ReadScene); break;
                    }
                }
                return info;
            }
            catch (FormatException) { return null; }
        }

        /// <summary>The stored text, compact or pretty.</summary>
        public string ToJson(bool pretty)
        {
            var w = new JsonTextWriter(pretty);
            w.BeginObject();
            w.Name("packs");
            WriteArray(w, packs, WritePack);
            w.Name("files");
            // Files have no members of their own, so the common writer, which takes any Entry,
            // serves directly.
            WriteArray(w, files, WriteCommon);
            w.Name("scenes");
            WriteArray(w, scenes, WriteScene);
            w.EndObject();
            return w.ToString();
        }

        static void ReadArray<T>(JsonElement value, string member, List<T> into, Func<JsonElement, T> read)
        {
            if (value.ValueKind == JsonValueKind.Null) return;
            if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{member}\" must be an array");
            foreach (var item in value.EnumerateArray())
            {
                // A null item is dropped, while a number or string throws: [null, {}] gives one
                // entry, [5] rejects the whole index.
                if (StoredJson.IsObjectOrNull(item, member)) into.Add(read(item));
            }
        }

        static Pack ReadPack(JsonElement obj)
        {
            var pack = new Pack();
            foreach (var m in obj.EnumerateObject())
            {
                string name = StoredJson.Name(m);
                // Null stays distinct from an empty array, and null elements keep their place in
                // the array.
                if (name == "files") pack.files = StoredJson.TextArray(m.Value, "files");
                else if (name == "dependencies") pack.dependencies = StoredJson.TextArray(m.Value, "dependencies");
                else ReadCommon(pack, name, m.Value);
            }
            return pack;
        }

        static File ReadFile(JsonElement obj)
        {
            var file = new File();
            foreach (var m in obj.EnumerateObject()) ReadCommon(file, StoredJson.Name(m), m.Value);
            return file;
        }

        static Scene ReadScene(JsonElement obj)
        {
            var scene = new Scene();
            foreach (var m in obj.EnumerateObject())
            {
                string name = StoredJson.Name(m);
                if (name == "bundle") scene.bundle = StoredJson.Text(m.Value, "bundle");
                else ReadCommon(scene, name, m.Value);
            }
            return scene;
        }

        /// <summary>
        /// Fills the members shared by all kinds. The entry's type is not among them: the
        /// constructor sets it, so the array an entry stands in decides its kind.
        /// </summary>
        static void ReadCommon(Entry e, string name, JsonElement value)
        {
            switch (name)
            {
                // Unlike the name, a number cannot be null: "checksum": null or -1 throws and so
                // rejects the index.
                case "checksum": e.checksum = StoredJson.UInt32(value, "checksum"); break;
                case "name": e.name = StoredJson.Text(value, "name"); break;
                // The cast does no range check, so 7 is kept as (Location)7 and written back as 7.
                case "location": e.location = (Location)StoredJson.Int32(value, "location"); break;
                case "cacheType": e.cacheType = (CacheType)StoredJson.Int32(value, "cacheType"); break;
                case "packageType": e.packageType = (PackageType)StoredJson.Int32(value, "packageType"); break;
                case "compressionType": e.compressionType = (CompressionType)StoredJson.Int32(value, "compressionType"); break;
                case "size": e.size = StoredJson.UInt32(value, "size"); break;
            }
        }

        static void WriteArray<T>(JsonTextWriter w, List<T>? entries, Action<JsonTextWriter, T> write) where T : Entry
        {
            // A null list reads back as an empty one.
            if (entries == null) { w.Null(); return; }
            w.BeginArray();
            foreach (var e in entries)
            {
                // Written as null to keep the array valid; ReadArray drops it on the next load, so
                // positions after it shift.
                if (e == null) { w.Null(); continue; }
                w.BeginObject();
                write(w, e);
                w.EndObject();
            }
            w.EndArray();
        }

        static void WritePack(JsonTextWriter w, Pack pack)
        {
            w.Name("files");
            w.StringArray(pack.files);
            w.Name("dependencies");
            w.StringArray(pack.dependencies);
            WriteCommon(w, pack);
        }

        static void WriteScene(JsonTextWriter w, Scene scene)
        {
            w.Name("bundle");
            w.String(scene.bundle);
            WriteCommon(w, scene);
        }

        /// <summary>
        /// A member added here needs a matching case in ReadCommon, or it is lost on the next load.
        /// </summary>
        static void WriteCommon(JsonTextWriter w, Entry e)
        {
            w.Name("checksum"); w.Number(e.checksum);
            w.Name("name"); w.String(e.name);
            w.Name("location"); w.Number((int)e.location);
            w.Name("cacheType"); w.Number((int)e.cacheType);
            w.Name("packageType"); w.Number((int)e.packageType);
            w.Name("compressionType"); w.Number((int)e.compressionType);
            w.Name("size"); w.Number(e.size);
        }
    }
}
