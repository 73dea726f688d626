using System.Threading;
using Tandrel.DLCSystem;

/// <summary>
/// Asks a delivery address whether it answers, on a thread of its own (made at the first question, ended by
/// <see cref="Dispose"/>). Asking and reading the answer only flip flags, so a check that runs every few seconds
/// leaves no garbage on the frame thread; the request and its answer are made and dropped on the probe's thread.
/// Whatever a question throws is an answer of no: nothing thrown on the probe's thread can end the game.
/// </summary>
internal sealed class ReachabilityProbe : IDisposable
{
    private const int Idle = 0, Asking = 1, AnsweredYes = 2, AnsweredNo = 3;

    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private volatile BundleDelivery? _delivery;
    private volatile int _state;
    private volatile bool _stopping;
    private bool _toldUnexpected;

    /// <summary>A question is out and not yet answered.</summary>
    public bool IsAsking => _state == Asking;

    /// <summary>Asks <paramref name="delivery"/> whether it answers; ignored while a question is already out.</summary>
    public void Ask(BundleDelivery delivery)
    {
        if (_stopping || _state == Asking) return;
        _delivery = delivery;
        _state = Asking;
        if (_thread is null)
        {
            _thread = new Thread(Work) { IsBackground = true, Name = "Reachability probe" };
            _thread.Start();
        }
        _wake.Set();
    }

    /// <summary>The answer to the last question, once, when it has come.</summary>
    public bool TryTakeAnswer(out bool answered)
    {
        var state = _state;
        answered = state == AnsweredYes;
        if (state is not (AnsweredYes or AnsweredNo)) return false;
        _state = Idle;
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _delivery = null;
        if (_thread is not null) _wake.Set();
        else _wake.Dispose();
    }

    private void Work()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping) break;
            var delivery = _delivery;
            if (delivery is null || _state != Asking) continue;
            bool answered;
            try { answered = delivery.ProbeAsync().GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException)
            {
                answered = false; // the delivery was replaced and disposed while it was being asked
            }
            catch (Exception ex)
            {
                // An exception left to this thread would end the process; the address counts as not answering.
                if (!_toldUnexpected) Log.Warning($"Reachability probe: {ex.GetType().Name}: {ex.Message}; counted as not answering.");
                _toldUnexpected = true;
                answered = false;
            }
            _state = answered ? AnsweredYes : AnsweredNo;
        }
        _wake.Dispose();
    }
}
