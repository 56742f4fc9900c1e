// Persistent anchor process for the triangulation benchmarks, started by the benchmark.
// Protocol, one line each: "load <file>" reads little-endian float64 x,y pairs and answers "ok <n>";
// "run <reps>" triangulates the loaded points reps times and answers "ok <triangles>".
import Delaunator from 'delaunator';
import { readFileSync } from 'node:fs';
import { createInterface } from 'node:readline';

let coords = new Float64Array(0);
const rl = createInterface({ input: process.stdin });
rl.on('line', (line) => {
  const [cmd, arg] = line.trim().split(' ');
  if (cmd === 'load') {
    const buf = readFileSync(arg);
    coords = new Float64Array(buf.buffer, buf.byteOffset, buf.byteLength / 8).slice();
    process.stdout.write(`ok ${coords.length / 2}\n`);
  } else if (cmd === 'run') {
    let t = 0;
    for (let r = 0; r < Number(arg); r++) t = new Delaunator(coords).triangles.length / 3;
    process.stdout.write(`ok ${t}\n`);
  } else if (cmd === 'quit') {
    process.exit(0);
  }
});
