// Writes fsrs-reference.json beside this file: review sequences and, after each review, the
// memory state, the recall probability the review met and the next interval that ts-fsrs gives.
// The C# scheduler's tests replay the same sequences. Run: npm ci && npm run generate
import { writeFileSync } from "node:fs";
import { FSRSAlgorithm, generatorParameters } from "ts-fsrs";

// A small seeded generator, so the table only changes when this file does.
function mulberry32(seed) {
  return () => {
    seed |= 0; seed = (seed + 0x6d2b79f5) | 0;
    let t = Math.imul(seed ^ (seed >>> 15), 1 | seed);
    t = (t + Math.imul(t ^ (t >>> 7), 61 | t)) ^ t;
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}

const retentions = [0.9, 0.8, 0.95];
const handMade = [
  { name: "again first", reviews: [[0, 1]] },
  { name: "good first", reviews: [[0, 3]] },
  { name: "hard first", reviews: [[0, 2]] },
  { name: "easy first", reviews: [[0, 4]] },
  { name: "the same day again and again", reviews: [[0, 1], [0, 1], [0, 3], [0, 3], [0, 2], [0, 4]] },
  { name: "goods on the days they fall due", reviews: [[0, 3], [2, 3], [7, 3], [20, 3], [55, 3], [140, 3]] },
  { name: "a lapse after a long gap", reviews: [[0, 3], [3, 3], [10, 3], [400, 1], [0, 3], [1, 3]] },
  { name: "always forgotten", reviews: [[0, 1], [1, 1], [1, 1], [2, 1], [5, 1], [0, 1]] },
  { name: "always easy", reviews: [[0, 4], [8, 4], [40, 4], [200, 4], [900, 4], [3000, 4]] },
  { name: "hard then easy", reviews: [[0, 2], [1, 2], [0, 4], [3, 2], [12, 4]] },
];

const random = mulberry32(27);
const generated = [];
for (let n = 0; n < 40; n++) {
  const reviews = [];
  const length = 2 + Math.floor(random() * 12);
  for (let i = 0; i < length; i++) {
    const r = random();
    const elapsed = i === 0 ? 0 : r < 0.25 ? 0 : Math.floor(Math.pow(random(), 2) * 120);
    const g = random();
    const grade = g < 0.15 ? 1 : g < 0.3 ? 2 : g < 0.85 ? 3 : 4;
    reviews.push([elapsed, grade]);
  }
  generated.push({ name: `random sequence ${n + 1}`, reviews });
}

const cases = [];
for (const retention of retentions) {
  const fsrs = new FSRSAlgorithm(generatorParameters({ request_retention: retention, enable_fuzz: false }));
  for (const sequence of retention === 0.9 ? [...handMade, ...generated] : generated.slice(0, 10)) {
    let state = null;
    const steps = [];
    for (const [elapsed, grade] of sequence.reviews) {
      const recall = state ? fsrs.forgetting_curve(elapsed, state.stability) : null;
      state = fsrs.next_state(state, elapsed, grade);
      steps.push({
        elapsedDays: elapsed,
        grade,
        recallBefore: recall,
        difficulty: state.difficulty,
        stability: state.stability,
        intervalDays: fsrs.next_interval(state.stability, elapsed),
      });
    }
    cases.push({ name: sequence.name, retention, steps });
  }
}

const table = {
  about: "Made by make-table.mjs with ts-fsrs (default FSRS-6 parameters, no fuzz); do not edit by hand.",
  parameters: generatorParameters({}).w,
  cases,
};
// One sequence a line: a change of the reference shows as a readable diff.
const text = `{\n "about": ${JSON.stringify(table.about)},\n "parameters": ${JSON.stringify(table.parameters)},\n "cases": [\n`
  + table.cases.map((c) => "  " + JSON.stringify(c)).join(",\n") + "\n ]\n}\n";
writeFileSync(new URL("./fsrs-reference.json", import.meta.url), text);
console.log(`wrote ${cases.length} sequences`);
