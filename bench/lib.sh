# What the start-up benches share; sourced from the repository's root.

# The version and the Linux release's tarball (built here when it is missing).
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
tarball=artifacts/sugarlab-$version-linux-x64.tar.gz
linux_release() { [ -f "$tarball" ] || packaging/build-release linux-x64 >/dev/null; }

# The game's (and the bare window's) own "First frame shown N ms after start" in a log, or "?".
first_frame() { grep -o 'First frame shown [0-9]* ms' "$1" | grep -o '[0-9][0-9]*' || echo "?"; }
# When the splash was drawn: "first scene drawn N" in the --verbose start-up line, or "?".
splash() { grep -o 'first scene drawn [0-9]*' "$1" | grep -o '[0-9][0-9]*' || echo "?"; }
# The median of the numbers on standard input, separated by spaces; runs that gave "?" are left out.
median() { tr ' ' '\n' | grep -v '^$' | grep -v '?' | sort -n | awk '{ a[NR] = $1 } END { if (NR == 0) print "?"; else print (NR % 2) ? a[(NR + 1) / 2] : int((a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
