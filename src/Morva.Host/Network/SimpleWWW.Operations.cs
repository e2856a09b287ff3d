/*
 * Drives one HTTP download or upload as a step machine that the owning component polls, so waiting
 * for the network blocks nothing. A download moves between attempts, retry waits and optional
 * inflation until it is done, while an upload makes a single attempt. Both borrow a slot in the
 * owner's request list, and downloads also keep an entry in its stall-timer map. These are given
 * back before a final callback runs, so the callback can throw without leaking them.
 */
using Morva.Engine;
using System.Globalization;
using System.Text;
using Morva.Host.Core;

namespace Morva.Host.Network;

public sealed partial class SimpleWWW
{
    private const string TimeoutText = "请求超时";

    private sealed class GetOperation(
        SimpleWWW owner, Request request, Action<byte[]>? onBody, Action<float>? onProgress, Action<Exception>? onError,
        bool uncompress, ConnectionType type) : IStep
    {
        /// <summary>
        /// Attempt goes to RetryWait, Inflating or Done; RetryWait goes back to Attempt, or to Done
        /// when the restart throws; Inflating ends in Done.
        /// </summary>
        private enum Phase { Attempt, RetryWait, Inflating, Done }

        private Phase _phase = Phase.Attempt;
        /// <summary>
        /// Stays -1 when the list is full; ClearRequstList ignores negative indexes, so clean-up
        /// needs no special case.
        /// </summary>
        private int _slot = -1;
        private int _attempts;
        private WWW? _www;
        private long _retryAt;

        /// <summary>Takes a slot and starts the first attempt; throws what starting it threw, after clean-up.</summary>
        public void Begin()
        {
            _slot = owner.AddRequstList(request);
            StartAttempt();
        }

        public bool Step()
        {
            // Loops because a phase change is handled in the same frame: after a retry wait ends,
            // the new attempt is started and looked at once before this returns.
            while (true)
            {
                switch (_phase)
                {
                    case Phase.Attempt:
                        if (!AdvanceAttempt()) return false;
                        continue;
                    case Phase.RetryWait:
                        if (owner.Clock() < _retryAt) return false;
                        StartAttempt();
                        continue;
                    case Phase.Inflating:
                        // isDone is set after the bytes and the exception, so both can be read
                        // once it is true. A failed inflation is neither retried nor reported.
                        if (!request.isDone) return false;
                        if (request.exception is { } failure)
                            Finish(() => onError?.Invoke(new Exception("inflate failed: " + failure.Message, failure)));
                        else
                            Deliver();
                        return true;
                    default:
                        return true;
                }
            }
        }

        private void StartAttempt()
        {
            _attempts++;
            request.progress = 0;
            request.received = 0;
            // Restarts the stall timer per attempt; otherwise time spent on the previous attempt
            // and the retry wait would count against this one.
            owner.AddRequestTimeout(request);
            try
            {
                // Short_Connect passes a copy that is never null, empty when the request has no
                // headers; the other type passes the request's own map, which may be null.
                IReadOnlyDictionary<string, string>? headers = type == ConnectionType.Short_Connect
                    ? new Dictionary<string, string>(request.Headers ?? new Dictionary<string, string>(), StringComparer.OrdinalIgnoreCase)
                    : request.Headers;
                _www = owner.StartGet(request, headers);
            }
            catch (Exception e)
            {
                // Nothing went out (an invalid header, say): another attempt would fail the same way.
                if (_attempts == 1)
                {
                    // The first attempt is started from Begin, so the exception reaches the caller
                    // of Receive and no callback runs.
                    Finish(static () => { });
                    throw;
                }
                Finish(() => onError?.Invoke(e));
                return;
            }
            _phase = Phase.Attempt;
        }

        /// <summary>One frame of an attempt; false while it waits for the next frame.</summary>
        private bool AdvanceAttempt()
        {
            var www = _www!;
            // Read before isDone: a transfer that ends between the reads must not pass its final progress off as in flight.
            float progress = www.progress;
            long received = www.bytesDownloaded;
            if (!www.isDone)
            {
                if (owner.CheckRequestTimeout(request, progress, received))
                {
                    Failed(timedOut: true, null);
                    return true;
                }
                Progress(progress);
                return false;
            }
            if (www.error is { } error)
            {
                Failed(timedOut: false, error);
                return true;
            }
            var body = www.bytes ?? [];
            // Checked before inflation, since an error page sent in place of the content is plain
            // text. It ends the request without a retry, with the page as the error message.
            if (IsHtmlPage(body))
            {
                var page = Encoding.UTF8.GetString(body);
                Finish(() =>
                {
                    owner.Reporter(request.requestURL, page);
                    onError?.Invoke(new Exception(page));
                });
                return true;
            }
            request.bytes = body;
            if (uncompress)
            {
                // Needs request.bytes set first, as it takes its input from there. It may run once
                // per request, which holds because only a completed attempt gets here and none
                // follows it.
                request.Uncompress();
                _phase = Phase.Inflating;
                return true;
            }
            Deliver();
            return true;
        }

        private void Failed(bool timedOut, string? error)
        {
            // A dropped attempt must not keep its connection open.
            DropAttempt();
            // With a limit of 3, failures 1 and 2 schedule a retry and failure 3 ends the request.
            if (_attempts < MAXIMUMREDIRECTS)
            {
                owner.Log(string.Format(CultureInfo.InvariantCulture,
                    timedOut ? "TimeOut Try again Link url : {0} , time : {1}" : "Try again Link url : {0} , time : {1}",
                    NetworkUrl.WithoutQuery(request.requestURL), _attempts));
                // The clock counts 100-nanosecond ticks, so a delay of 1.0 second adds 10,000,000.
                _retryAt = owner.Clock() + (long)(owner.RetryDelaySeconds * 10_000_000);
                _phase = Phase.RetryWait;
                return;
            }
            var message = timedOut ? TimeoutText : error!;
            Finish(() =>
            {
                owner.Reporter(request.requestURL, message);
                onError?.Invoke(new Exception(message));
            });
        }

        private void Deliver() => Finish(() =>
        {
            Progress(1f);
            onBody?.Invoke(request.bytes ?? []);
        });

        // Progress is only a notice: a script that fails on it must not drop the request, its connection or
        // its stall timer, nor keep its body from being delivered.
        private void Progress(float progress)
        {
            try
            {
                onProgress?.Invoke(progress);
            }
            catch (Exception e)
            {
                GameDebug.LogException(e);
            }
        }

        /// <summary>Clean-up first, so a throwing callback cannot leave the slot or the stall timer behind.</summary>
        private void Finish(Action callbacks)
        {
            _phase = Phase.Done;
            DropAttempt();
            owner.RemoveRequestTimeout(request);
            owner.ClearRequstList(_slot);
            callbacks();
        }

        /// <summary>
        /// Leaves the slot and stall timer alone, because OnDestroy clears both collections itself
        /// after cancelling.
        /// </summary>
        public void Cancel()
        {
            _phase = Phase.Done;
            DropAttempt();
        }

        /// <summary>
        /// Clears the field so that a repeated call does nothing: Failed drops the attempt, and
        /// Finish then does so again.
        /// </summary>
        private void DropAttempt()
        {
            _www?.Abort();
            _www?.Dispose();
            _www = null;
        }
    }

    private sealed class PostOperation(SimpleWWW owner, Request request, byte[] body, Action? onDone, Action<Exception>? onError) : IStep
    {
        /// <summary>
        /// -2 means not started; -1 is taken, as AddRequstList returns it when the list is full,
        /// and reusing it would post again on the next step.
        /// </summary>
        private int _slot = -2;
        private WWW? _www;

        public bool Step()
        {
            if (_slot == -2)
            {
                _slot = owner.AddRequstList(request);
                _www = WWW.Post(request.requestURL, body,
                    new Dictionary<string, string> { ["Content-Type"] = "application/octet-stream" });
            }
            var www = _www!;
            if (!www.isDone) return false;
            // Read before the transfer is disposed; the slot and connection are then released
            // ahead of the callbacks.
            var error = www.error;
            owner.ClearRequstList(_slot);
            www.Dispose();
            if (error is null) onDone?.Invoke();
            else onError?.Invoke(new Exception(error));
            return true;
        }

        public void Cancel() => _www?.Dispose();
    }
}
