/*
 * Connects numbered event kinds to the toolkit's callbacks and disconnects them again.
 * AddEventType picks the hook by number: listener lists for 1, 8 and 9, single slots for the rest,
 * either on this object's own listener or on a neighbouring component. A fired hook sends its
 * event on with the current eventID, except 51, which needs an answer and so runs through
 * Validate. DelEventType undoes one number, and _kindsOn carries the numbers that OnDestroy must
 * still undo.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Widgets;

namespace Morva.Host.UI;

public sealed partial class UIEventHandler
{
    /// <summary>Switches a kind on; a number that names no kind, or a kind whose component is missing, installs nothing.</summary>
    public void AddEventType(int kind)
    {
        switch (kind)
        {
            case 1:
                if (uiInput is { } inSubmit) AddTo(ref _submitList, inSubmit.onSubmit, _submitListener ??= () => Call(1));
                break;
            // The lambdas here read eventID when the event fires, so an id set after the kind was
            // switched on is the one sent.
            case 2: onClick = _ => Call(2); break;
            case 3: onDoubleClick = _ => Call(3); break;
            case 5: onPress = (_, pressed) => Call(5, pressed); break;
            case 6: onSelect = (_, _) => Call(6); break;
            case 7: onScroll = (_, _) => Call(7); break;
            case 8:
                // An object can carry several controls with a change list: with an input and a
                // progress bar, two lists get the same listener, and either one reports kind 8.
                // The lists are remembered so that switching off visits exactly those.
                _changeListener ??= () => Call(8);
                foreach (var list in ChangeLists())
                {
                    list.Add(_changeListener);
                    if (!_changeLists.Contains(list)) _changeLists.Add(list);
                }
                break;
            case 9:
                if (uiInput is { } inFocus) AddTo(ref _focusList, inFocus.onFocusChange, _focusListener ??= () => Call(9));
                break;
            case 11: onDragStart = _ => Call(11); break;
            case 12: onDrag = (_, delta) => Call(12, delta); break;
            case 13: onDragOut = _ => Call(13); break;
            case 14: onDragOver = _ => Call(14); break;
            case 15: onDragEnd = _ => Call(15); break;
            case >= 21 and <= 24:
                if (uiScrollView is not { } sv) return;
                // Kinds 21 to 24 share this one reference, so switching one off must leave it in
                // place for the others.
                _scrollViewHooked = sv;
                UIScrollView.OnDragNotification n = () => Call(kind);
                if (kind == 21) sv.onDragStarted = n;
                else if (kind == 22) sv.onDragFinished = n;
                else if (kind == 23) sv.onMomentumMove = n;
                else sv.onStoppedMoving = n;
                break;
            case 31:
                if (uiCenterOnChild is not { } coc) return;
                // Assigned without looking at the slot, so an earlier onCenter callback is
                // replaced; kinds 41, 51 and 52 below give way to an existing callback instead.
                coc.onCenter = go => GlobalEventHanlder.Call(eventID, 31, go);
                break;
            case 41:
                // A filled slot is left alone, even when this component filled it: adding 41 twice
                // returns here the second time, and the first callback stays both installed and
                // recorded.
                if (uiPanel is not { } p || p.onClipMove is not null) return;
                // The same delegate goes into the slot and the field, because DelEventType
                // compares the two to recognise its own callback.
                p.onClipMove = _clipListener = _ => GlobalEventHanlder.Call(eventID, 41, true);
                break;
            case 51:
                if (uiInput is not { } inValidate || inValidate.onValidate is not null) return;
                inValidate.onValidate = _validator = Validate;
                break;
            case 52:
                if (uiWrapContent is not { } wc || wc.onInitializeItem is not null) return;
                wc.onInitializeItem = _wrapListener = (go, wrapIndex, realIndex) => GlobalEventHanlder.Call(eventID, 52, go, wrapIndex, realIndex);
                break;
            default:
                return;
        }
        // Reached only by the cases that break; those that return record nothing. Kinds 1, 8 and 9
        // are recorded even when no control was found, which is harmless because their removal
        // then finds no remembered list.
        _kindsOn.Add(kind);
    }

    /// <summary>Switches a kind off; slot kinds empty their slot, whoever filled it.</summary>
    public void DelEventType(int kind)
    {
        switch (kind)
        {
            case 1: RemoveFrom(ref _submitList, _submitListener); break;
            case 2: onClick = null; break;
            case 3: onDoubleClick = null; break;
            case 5: onPress = null; break;
            case 6: onSelect = null; break;
            case 7: onScroll = null; break;
            case 8:
                foreach (var list in _changeLists) list.Remove(_changeListener);
                _changeLists.Clear();
                break;
            case 9: RemoveFrom(ref _focusList, _focusListener); break;
            case 11: onDragStart = null; break;
            case 12: onDrag = null; break;
            case 13: onDragOut = null; break;
            case 14: onDragOver = null; break;
            case 15: onDragEnd = null; break;
            case >= 21 and <= 24:
                if (_scrollViewHooked == null) break;
                if (kind == 21) _scrollViewHooked.onDragStarted = null;
                else if (kind == 22) _scrollViewHooked.onDragFinished = null;
                else if (kind == 23) _scrollViewHooked.onMomentumMove = null;
                else _scrollViewHooked.onStoppedMoving = null;
                break;
            case 31:
                if (uiCenterOnChild is { } coc) coc.onCenter = null;
                break;
            // Only this component's own callback goes: one that was there before stays.
            case 41:
                // Uses the cached field, not uiPanel, so switching off does not start a component
                // search; the field was filled when the callback was installed.
                if (panel != null && _clipListener is not null && panel.onClipMove == _clipListener) panel.onClipMove = null;
                _clipListener = null;
                break;
            case 51:
                if (input != null && _validator is not null && input.onValidate == _validator) input.onValidate = null;
                _validator = null;
                break;
            case 52:
                if (wrapContent != null && _wrapListener is not null && wrapContent.onInitializeItem == _wrapListener) wrapContent.onInitializeItem = null;
                _wrapListener = null;
                break;
            default:
                return;
        }
        // This shrinks the set, which is why OnDestroy loops over an array copy of it.
        _kindsOn.Remove(kind);
    }

    private IEnumerable<UIListenerList> ChangeLists()
    {
        if (uiInput is { } i) yield return i.onChange;
        if (uiPopupList is { } p) yield return p.onChange;
        if (uiProgressBar is { } b) yield return b.onChange;
    }

    private static void AddTo(ref UIListenerList? remembered, UIListenerList list, Action listener)
    {
        list.Add(listener);
        remembered = list;
    }

    /// <summary>
    /// Forgetting the list makes a second switch-off do nothing. The listener is null only if no
    /// list was ever remembered, so Remove is not reached with null.
    /// </summary>
    private static void RemoveFrom(ref UIListenerList? remembered, Action? listener)
    {
        remembered?.Remove(listener);
        remembered = null;
    }

    /// <summary>
    /// Asks the global callback with (id, 51, the typed character). A one-character answer replaces the
    /// character, any other answer drops it. A failed call, or no callback, keeps it (logged); a surrogate
    /// half passes unasked, since half a character is no text to hand to a script.
    /// </summary>
    private char Validate(string text, int charIndex, char addedChar)
    {
        // The script judges the character alone: text and charIndex are not passed on.
        if (char.IsSurrogate(addedChar)) return addedChar;
        // The callback is fetched directly here because the script's answer has to come back to
        // the input.
        var f = GlobalEventHanlder.luaGlobalCallback;
        if (f is null || f.IsReleased)
        {
            GameDebuger.LogWarning("UIEventHandler: no widget callback to validate input; the character is kept");
            return addedChar;
        }
        string? answer;
        try
        {
            var call = f.BeginCall();
            try
            {
                call.Push((double)eventID);
                call.Push(51.0);
                call.Push(addedChar.ToString());
                call.Execute(1);
                // Read while the call is still open, since the finally block disposes it. That
                // block also runs when the script fails, before the catch below logs the error and
                // keeps the character.
                answer = call.Result<string>(1);
            }
            finally
            {
                call.Dispose();
            }
        }
        catch (LuaException e)
        {
            GameDebuger.LogError("UIEventHandler: input validation failed, the character is kept: " + e.Message);
            return addedChar;
        }
        // If 'a' was typed, the answer "A" puts in 'A', while null, "" or "AB" give '\0', which
        // stands for no character.
        return answer is { Length: 1 } ? answer[0] : '\0';
    }
}
