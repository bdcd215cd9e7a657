using System.Net;
using System.Net.Sockets;
using LocalVenue.Router;
using Messaging.Tests.Support;

namespace Messaging.Tests.Core;

/// <summary>A client that stops reading must not hold a router write for ever.</summary>
public class LocalRouterWriteTimeoutTests
{
    [Fact]
    public void A_client_that_never_reads_is_dropped_after_the_write_time_out()
    {
        using var router = new LocalRouter(new RouterOptions { WriteTimeout = TimeSpan.FromMilliseconds(200) });
        router.Start(0);
        using var deaf = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        deaf.Connect(IPAddress.Loopback, router.Port);
        var peer = router.WaitForConnection();

        var frame = new RouterFrame { Dest = 1, Body = new byte[1024 * 1024] }.Encode();
        var writer = Task.Run(() =>
        {
            // Bounded: far more than the socket buffers hold, so a write must block.
            for (int i = 0; i < 64 && !peer.IsClosed; i++)
                peer.SendRaw(frame);
        });

        Assert.True(writer.Wait(Wait.Default), "the router's write blocked past its time-out");
        Assert.True(peer.IsClosed);
    }
}
