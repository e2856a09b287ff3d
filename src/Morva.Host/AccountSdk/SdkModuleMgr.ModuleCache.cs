using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed partial class SdkModuleMgr
{
    /// <summary>The open screens by template path, with their opening order (newest last).</summary>
    public sealed class ModuleCache
    {
        private readonly Dictionary<string, GameObject> _name2Module = new(StringComparer.Ordinal);
        private readonly List<string> _nameList = new();

        public int ModuleCount => _name2Module.Count;

        public IReadOnlyList<string> NameList => _nameList;

        public GameObject? GetModule(string? name) =>
            name is not null && _name2Module.TryGetValue(name, out var go) && go != null ? go : null;

        /// <summary>Sets the entry and moves the path to the end of the order.</summary>
        public void Add(string name, GameObject module)
        {
            _name2Module[name] = module;
            _nameList.Remove(name);
            _nameList.Add(name);
        }

        public void Remove(string name)
        {
            if (!_nameList.Remove(name)) return;
            _name2Module.Remove(name);
        }

        /// <summary>The first path whose screen is <paramref name="module"/>; empty text when none is.</summary>
        public string GetModuleName(GameObject? module)
        {
            if (module == null) return "";
            foreach (var (name, go) in _name2Module)
                if (ReferenceEquals(go, module)) return name;
            return "";
        }

        /// <summary>The root panel depth of the newest open screen, or the base depth when none is open.</summary>
        public int GetNextLayer()
        {
            for (int i = _nameList.Count - 1; i >= 0; i--)
                if (GetModule(_nameList[i]) is { } go && go.GetComponent<UIPanel>() is { } panel) return panel.depth;
            return Instance.SdkAcountLayer;
        }

        internal void Clear()
        {
            _name2Module.Clear();
            _nameList.Clear();
        }
    }
}
