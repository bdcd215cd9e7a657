using log4net;
using Quelt.Pellux.ClientWrapper;

namespace Vizovudive.TriviaController;

/// <summary>
/// Closes a venue link's client on a thread of its own and waits for it only briefly: a close waits for the
/// router's answers to the deregistrations, which on a dead link takes seconds the engine thread must not spend.
/// Closes of one link run one after the other.
/// </summary>
internal sealed class PelluxLinkCloser(ILog log, string failureText)
{
    private Thread? _closing;

    public void Close(PelluxClient client, bool dispose, int waitMs)
    {
        var previous = _closing;
        var closing = new Thread(() =>
        {
            try
            {
                previous?.Join();
                client.Close();
                if (dispose) client.Dispose();
            }
            catch (Exception e)
            {
                log.Error(failureText + " Exception Message: " + e.Message + ", Stack Trace: " + e.StackTrace);
            }
        })
        { IsBackground = true, Name = "PelluxLinkClose" };
        _closing = closing;
        closing.Start();
        closing.Join(Math.Max(0, waitMs));
    }
}
