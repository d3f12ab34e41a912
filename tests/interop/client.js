// Reference socket.io-client for interop tests: node client.js <url> [authJson].
// Prints one JSON line per callback; reads JSON commands on stdin:
// {"cmd":"emit","name":..., "args":[...]} and {"cmd":"close"}.
'use strict';
const { io } = require('socket.io-client');
const readline = require('readline');

const print = (obj) => process.stdout.write(JSON.stringify(obj) + '\n');
const url = process.argv[2];
const auth = process.argv[3] ? JSON.parse(process.argv[3]) : undefined;

const socket = io(url, { transports: ['websocket'], reconnection: false, auth });
socket.on('connect', () => print({ kind: 'open', id: socket.id }));
socket.on('connect_error', (err) => print({ kind: 'error', message: err.message }));
socket.on('disconnect', (reason) => print({ kind: 'close', reason }));
socket.onAny((name, ...rest) => print({ kind: 'event', name, args: rest }));

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const command = JSON.parse(line);
  if (command.cmd === 'emit') socket.emit(command.name, ...command.args);
  if (command.cmd === 'close') socket.close();
}).on('close', () => process.exit(0));
