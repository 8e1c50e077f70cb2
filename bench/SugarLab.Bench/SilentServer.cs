using System.Net;
using System.Net.Sockets;

namespace SugarLab.Bench;

/// <summary>
/// A settings server that accepts every connection and never answers: the worst peer the game's start can meet
/// (a connection refused fails at once, this one only at the mediation's deadline). Runs until it is killed.
///   dotnet SugarLab.Bench.dll --silent-server 5080
/// </summary>
public static class SilentServer
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--silent-server");
        var port = at + 1 < args.Length && int.TryParse(args[at + 1], out var p) ? p : 5080;
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Console.WriteLine($"silent server on 127.0.0.1:{port}");
        var held = new List<Socket>();
        while (true)
        {
            var client = listener.AcceptSocket();
            held.Add(client); // Kept open and unread: the request is accepted, the answer never comes.
        }
    }
}
