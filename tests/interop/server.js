// Reference socket.io server for interop tests. Prints "PORT <n>" once listening, then one JSON line
// per thing it sees. Options: --pingInterval <ms> --pingTimeout <ms>.
'use strict';
const { createServer } = require('http');
const { Server } = require('socket.io');

const args = process.argv.slice(2);
const option = (name, fallback) => {
  const i = args.indexOf('--' + name);
  return i >= 0 ? Number(args[i + 1]) : fallback;
};
const print = (obj) => process.stdout.write(JSON.stringify(obj) + '\n');

const http = createServer();
const io = new Server(http, {
  transports: ['websocket'],
  pingInterval: option('pingInterval', 25000),
  pingTimeout: option('pingTimeout', 20000),
});

io.on('connection', (socket) => {
  print({ kind: 'connect', id: socket.id, auth: socket.handshake.auth });
  socket.emit('welcome', { hello: 'world', n: 1, list: [1, 'two', null] });
  socket.onAny((name, ...rest) => {
    print({ kind: 'event', name, args: rest });
    if (name === 'echo') socket.emit('echo', ...rest);
    if (name === 'hb') socket.emit('hb', null);
    if (name === 'kick') socket.disconnect(true);
  });
  socket.on('disconnect', (reason) => print({ kind: 'disconnect', id: socket.id, reason }));
});

http.listen(0, '127.0.0.1', () => process.stdout.write('PORT ' + http.address().port + '\n'));
// The test owns this process: when its pipe closes, go.
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
