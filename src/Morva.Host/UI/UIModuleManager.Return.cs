/*
 * Keeps the return stack, which decides which screens are hidden, closed or brought back as main
 * screens and sub screens come and go. OpenFunModule and ShowModule call OpenModuleEx before they
 * activate a module, while CloseModule and HideModule call their counterparts after deactivating
 * it. These methods call back into the manager to open, hide and close other modules, so records
 * are taken off the list before such calls. Opening main screens A, B and C in turn leaves B
 * hidden under C, with A closed.
 */
using Morva.Host.Core;

namespace Morva.Host.UI;

public sealed partial class UIModuleManager
{
    /// <summary>One screen on the return stack; inactive while hidden under a later main screen.</summary>
    public sealed class ModuleRecord
    {
        public string ModuleName;
        public int Depth;
        public bool Active;

        public ModuleRecord(string moduleName, int depth, bool active)
        {
            ModuleName = moduleName;
            Depth = depth;
            Active = active;
        }
    }

    private readonly List<ModuleRecord> _returnModuleList = new();

    /// <summary>The return stack, oldest first.</summary>
    public IReadOnlyList<ModuleRecord> ReturnModules => _returnModuleList;

    /// <summary>
    /// Both ends are inclusive; a name that was never opened has no layer and fails.
    /// </summary>
    private static bool CheckLayerInRange(string moduleName, int low, int high)
    {
        if (!uiInfoDic.TryGetValue(moduleName, out var layer)) return false;
        return (int)layer >= low && (int)layer <= high;
    }

    private static bool IsModuleCanReturn(string? moduleName)
    {
        if (string.IsNullOrEmpty(moduleName)) return false;
        var lm = LayerManager.Instance;
        // Below GAME mode, or without a layer manager, no module takes part in the return stack.
        if (lm is null || lm.CurUIMode < UIMode.GAME) return false;
        return UIModuleDefinition.IsMainModule(moduleName) || CheckLayerInRange(moduleName, 550501, 550570);
    }

    /// <summary>
    /// Applies the same gate first, so a recorded name counts as None while the UI mode is below
    /// GAME.
    /// </summary>
    private static UIModuleDefinition.ModuleType GetUIModuleType(string moduleName) =>
        IsModuleCanReturn(moduleName)
            ? UIModuleDefinition.GetUIModuleType(moduleName, GetLayerTypeByModuleName(moduleName))
            : UIModuleDefinition.ModuleType.None;

    private int FindReturnModuleIndexByName(string moduleName) =>
        _returnModuleList.FindIndex(r => string.Equals(r.ModuleName, moduleName, StringComparison.Ordinal));

    /// <summary>
    /// This and the next search classify each record at call time. For sub, main, sub, main they
    /// give 1 and 3; they are equal with one main screen, and both −1 with none.
    /// </summary>
    private int FindMainModuleIndex() =>
        _returnModuleList.FindIndex(r => GetUIModuleType(r.ModuleName) == UIModuleDefinition.ModuleType.MainModule);

    private int FindMainModuleLastIndex() =>
        _returnModuleList.FindLastIndex(r => GetUIModuleType(r.ModuleName) == UIModuleDefinition.ModuleType.MainModule);

    /// <summary>
    /// Does not look for an existing record; the caller must have removed it or ruled it out.
    /// </summary>
    private void Push(string moduleName, int depth) => _returnModuleList.Add(new ModuleRecord(moduleName, depth, true));

    /// <summary>
    /// Pass only records already taken off the stack: CloseModule runs CloseModuleEx, which would
    /// otherwise find them and could reopen screens. The excepted name is the module being opened
    /// or hidden, which must survive.
    /// </summary>
    private void CloseRecords(IEnumerable<ModuleRecord> records, string except)
    {
        foreach (var r in records)
            if (!string.Equals(r.ModuleName, except, StringComparison.Ordinal)) CloseModule(r.ModuleName, true);
    }

    private void OpenModuleEx(string moduleName, int depth)
    {
        while (true)
        {
            GameDebug.Log("OpenModuleEx-------" + moduleName);
            if (!IsModuleCanReturn(moduleName)) return;
            int index = FindReturnModuleIndexByName(moduleName);
            var kind = GetUIModuleType(moduleName);
            if (kind == UIModuleDefinition.ModuleType.SubModule)
            {
                // A sub screen moves to the top and hides nothing beneath it.
                if (index >= 0) _returnModuleList.RemoveAt(index);
                Push(moduleName, depth);
                return;
            }
            if (kind != UIModuleDefinition.ModuleType.MainModule) return;

            int first = FindMainModuleIndex(), last = FindMainModuleLastIndex();
            // The topmost main screen is being opened again: only its depth changes, and sub
            // screens above it stay.
            if (index >= 0 && index == last)
            {
                _returnModuleList[index].Depth = depth;
                GameObjectExt.ResetPanelsDepth(GetModuleByName(moduleName), depth);
                return;
            }
            // Reopening the older main screen swaps the two: from A, B, opening A first leaves B,
            // then the single-main case below hides B and gives B, A.
            if (index >= 0 && index == first)
            {
                // Everything up to the last main screen goes; what stood before the first goes too.
                var dropped = _returnModuleList.GetRange(0, last);
                _returnModuleList.RemoveRange(0, last);
                CloseRecords(dropped, moduleName);
                first = FindMainModuleIndex();
                last = FindMainModuleLastIndex();
            }
            if (_returnModuleList.Count == 0)
            {
                Push(moduleName, depth);
                return;
            }
            if (first < 0 || first == last)
            {
                var below = _returnModuleList.ToList();
                // Emptied before hiding, so that HideModuleEx finds no record; otherwise hiding a
                // main screen would close those beneath it.
                _returnModuleList.Clear();
                foreach (var r in below) HideModule(r.ModuleName);
                Push(moduleName, depth);
                foreach (var r in below) r.Active = false;
                // The hidden records go back under the new one, in their old order, ready for
                // CloseModuleEx to restore.
                _returnModuleList.InsertRange(0, below);
                return;
            }
            // Two or more main screens and this one neither first nor last: keep from the last main on.
            var copy = _returnModuleList.ToList();
            _returnModuleList.Clear();
            // With A, B on the stack and C opening, B stays and A is closed. The next pass then
            // finds a single main screen, hides it and pushes C.
            _returnModuleList.AddRange(copy.Skip(last));
            CloseRecords(copy.Take(last), moduleName);
        }
    }

    private void CloseModuleEx(string moduleName)
    {
        if (!IsModuleCanReturn(moduleName)) return;
        int index = FindReturnModuleIndexByName(moduleName);
        if (index < 0) return;
        var kind = GetUIModuleType(moduleName);
        if (kind == UIModuleDefinition.ModuleType.SubModule)
        {
            _returnModuleList.RemoveAt(index);
            return;
        }
        if (kind != UIModuleDefinition.ModuleType.MainModule) return;
        // A main screen under a later one just loses its record; nothing is brought back, since
        // the later one still covers the rest.
        if (index != FindMainModuleLastIndex())
        {
            _returnModuleList.RemoveAt(index);
            return;
        }
        var before = _returnModuleList.Take(index).ToList();
        var after = _returnModuleList.Skip(index + 1).ToList();
        // The stack is rebuilt by the reopening itself, as each OpenFunModule pushes its own
        // record. Closing B in A, s, B, t, with s and t sub screens, reopens A and then s, and
        // puts t back on top.
        _returnModuleList.Clear();
        foreach (var r in before)
            if (IsModuleCacheContainsModule(r.ModuleName))
                OpenFunModule(r.ModuleName, GetLayerTypeByModuleName(r.ModuleName), false, true, false);
        _returnModuleList.AddRange(after);
    }

    private void HideModuleEx(string moduleName)
    {
        if (!IsModuleCanReturn(moduleName)) return;
        int index = FindReturnModuleIndexByName(moduleName);
        if (index < 0) return;
        var kind = GetUIModuleType(moduleName);
        if (kind == UIModuleDefinition.ModuleType.SubModule)
        {
            _returnModuleList.RemoveAt(index);
            return;
        }
        if (kind != UIModuleDefinition.ModuleType.MainModule) return;
        var taken = _returnModuleList.GetRange(0, index);
        // Takes off the hidden screen and all beneath it, then closes those beneath. Hiding B in
        // A, B, t closes A and leaves only t.
        _returnModuleList.RemoveRange(0, index + 1);
        CloseRecords(taken, moduleName);
    }
}
