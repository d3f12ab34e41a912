using System.Net;
using Microsoft.AspNetCore.Http;

namespace SocketIo.Server;

/// <summary>Counts open sockets in total and per remote address against the server's caps.</summary>
internal sealed class ConnectionAdmission(SocketIoServerOptions options)
{
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private int _total;

    /// <summary>0 when the socket may open (and is counted), else the HTTP status that refuses it.</summary>
    public int TryAdmit(IPAddress? address)
    {
        lock (_perAddress)
        {
            if (options.MaxConnections > 0 && _total >= options.MaxConnections)
                return StatusCodes.Status503ServiceUnavailable;
            int fromAddress = 0;
            if (address is not null)
                _perAddress.TryGetValue(address, out fromAddress);
            if (options.MaxConnectionsPerAddress > 0 && fromAddress >= options.MaxConnectionsPerAddress)
                return StatusCodes.Status429TooManyRequests;
            _total++;
            if (address is not null)
                _perAddress[address] = fromAddress + 1;
            return 0;
        }
    }

    public void Leave(IPAddress? address)
    {
        lock (_perAddress)
        {
            _total--;
            if (address is null || !_perAddress.TryGetValue(address, out int count))
                return;
            if (count <= 1)
                _perAddress.Remove(address);
            else
                _perAddress[address] = count - 1;
        }
    }
}
