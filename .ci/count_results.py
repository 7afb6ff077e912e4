"""Counts the test results from the .trx files (plus the smoke test) and prints the closing line."""
import glob
import os
import sys
import xml.etree.ElementTree as ET

folder, smoke = sys.argv[1], int(sys.argv[2])
passed = failed = skipped = 0
files = glob.glob(os.path.join(folder, "**", "*.trx"), recursive=True)
for path in files:
    try:
        root = ET.parse(path).getroot()
    except ET.ParseError as e:
        print(f"unreadable result file {path}: {e}", file=sys.stderr)
        failed += 1
        continue
    for el in root.iter():
        if el.tag.endswith("UnitTestResult"):
            outcome = el.get("outcome", "")
            if outcome == "Passed":
                passed += 1
            elif outcome in ("NotExecuted", "Inconclusive"):
                skipped += 1
            else:
                failed += 1
if smoke == 0:
    passed += 1
else:
    failed += 1
if not files:
    print("no test result files were written", file=sys.stderr)
# The closing line itself is printed by .ci/run from these three numbers.
print(passed, failed, skipped, 1 if files else 0)
