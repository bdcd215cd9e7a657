/*
 * Sends 4000 numbered messages from one client to two receivers through a local router, while a
 * second thread puts 100 request and answer exchanges on the same links. The receivers' handlers
 * answer the requests at once and queue the burst numbers by receiver. The test then compares each
 * queue with the numbers that the sending rule gives it, so a lost, doubled or swapped message
 * shows. The thread names the handlers record must not include those of the connection's reader or
 * writer.
 */
using System.Collections.Concurrent;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core.Impl;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    /// <summary>Bursts through the router: frames that travel together keep their order, and handlers stay on the worker.</summary>
    public class PelluxClientBurstTests
    {
        [Fact]
        public void A_burst_to_two_clients_with_requests_in_between_arrives_in_order_on_the_workers()
        {
            using var scope = new PelluxClientScope();
            var alpha = scope.Registered("alpha");
            var beta = scope.Registered("beta");
            var gamma = scope.Registered("gamma");
            int betaId = scope.IdOf("beta"), gammaId = scope.IdOf("gamma");
            var seen = new ConcurrentDictionary<string, ConcurrentQueue<int>>();
            var threads = new ConcurrentBag<string?>();
            foreach (var (client, name) in new[] { (beta, "beta"), (gamma, "gamma") })
            {
                // Created before anything is sent, so the lookups by name at the end find both
                // queues even when nothing has arrived yet.
                var queue = seen.GetOrAdd(name, _ => new ConcurrentQueue<int>());
                client.OnMessageEvent += (registration, m) =>
                {
                    threads.Add(Thread.CurrentThread.Name);
                    if (m.MessageType == "Ask")
                    {
                        var response = m.generateResponse();
                        response.put("n", m.getInt("n"));
                        client.SendMessage(m.SourceId, response, registration);
                        // Leaving here keeps the request numbers out of the queue, which must hold
                        // burst numbers only.
                        return;
                    }
                    queue.Enqueue(m.getInt("n"));
                };
            }

            const int count = 4000;
            // Requests from another thread meet the burst on the same links; each must get its own answer.
            var asking = Task.Run(() =>
            {
                for (int i = 0; i < 100; i++)
                {
                    var ask = new PelluxMessage("Ask");
                    ask.put("n", i);
                    Assert.Equal(i, alpha.SendMessageAndWait(i % 2 == 0 ? betaId : gammaId, ask, 10000).getInt("n"));
                }
            });
            for (int i = 0; i < count; i++)
            {
                var m = new PelluxMessage("Burst");
                m.put("n", i);
                // Runs to one client, then the other, so the router's held frames change target.
                alpha.SendMessage((i / 7) % 2 == 0 ? betaId : gammaId, m);
            }
            Assert.True(asking.Wait(TimeSpan.FromSeconds(30)), "the requests in between were not answered");

            // Numbers 0 to 6 go to beta, 7 to 13 to gamma, 14 to 20 to beta again. The last run,
            // 3997 to 3999, is cut to three, so beta gets 2002 and gamma 1998.
            var expectedBeta = Enumerable.Range(0, count).Where(i => (i / 7) % 2 == 0).ToList();
            var expectedGamma = Enumerable.Range(0, count).Where(i => (i / 7) % 2 != 0).ToList();
            Wait.Until(() => seen["beta"].Count == expectedBeta.Count && seen["gamma"].Count == expectedGamma.Count, "the whole burst");
            Assert.Equal(expectedBeta, seen["beta"]);
            Assert.Equal(expectedGamma, seen["gamma"]);
            Assert.DoesNotContain(ServerConnection.ReaderThreadName, threads);
            Assert.DoesNotContain(ServerConnection.WriterThreadName, threads);
        }
    }
}
