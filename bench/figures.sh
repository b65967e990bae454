# Sourced by the benchmark scripts: the figures of a run, kept as "key value" lines in the file $out/NAME.
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
# The lowest and highest, or the 10th and 90th percentiles, with the count.
range() { sort -n | awk '{a[NR]=$1} END {printf "%s .. %s (n %d)", a[1], a[NR], NR}'; }
middle() { sort -n | awk '{a[NR]=$1} END {lo=int(NR*0.1)+1; hi=NR-int(NR*0.1); printf "%s .. %s (n %d)", a[lo], a[hi], NR}'; }
values() { awk -v k="$2" '$1 == k {print $2}' "$out/$1"; }
# table NAME SPREAD: each of the build's figures with its median and its spread (range or middle).
table() {
  local name=$1 spread=$2 key
  echo "== $name"
  for key in $(awk '{print $1}' "$out/$name" | sort -u); do
    printf "%-40s %10s   %s\n" "$key" "$(values "$name" "$key" | median)" "$(values "$name" "$key" | $spread)"
  done
}
