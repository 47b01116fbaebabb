#!/usr/bin/env bash
# The lab's sweep as a Slurm job array, from a checkout on a filesystem every node shares:
#   bash tools/Blockfire.Lab/cluster/lab-slurm.sh submit
# submits SHARDS array tasks (task K plays shard K/SHARDS into $OUT/shard-K) and, after all of
# them succeed, the merge into $OUT/merged. Set SHARDS, SWEEP, OUT and LAB in the environment to
# change them; every task must see the same SWEEP, or the merge refuses the shards.
#SBATCH --job-name=blockfire-lab
#SBATCH --cpus-per-task=4
#SBATCH --mem=2G
#SBATCH --time=04:00:00
set -euo pipefail

SHARDS="${SHARDS:-8}"
SWEEP="${SWEEP:---levels 1-20 --ships ship1,ship7,ship8,ship6,ship10,ship4,ship3,ship9,ship2,ship5 --views perspective,flat --runs 10 --cap 150}"
OUT="${OUT:-$PWD/lab-cluster}"
# The published lab: dotnet publish tools/Blockfire.Lab -c Release -o lab
LAB="${LAB:-dotnet $PWD/lab/Blockfire.Lab.dll}"
JOBS="${SLURM_CPUS_PER_TASK:-4}"

case "${1:-task}" in
  submit)
    mkdir -p "$OUT"
    array=$(sbatch --parsable --array="1-$SHARDS" --output="$OUT/slurm-%A_%a.out" \
      --export=ALL,SHARDS="$SHARDS",SWEEP="$SWEEP",OUT="$OUT",LAB="$LAB" "$0" task)
    sbatch --dependency="afterok:$array" --output="$OUT/slurm-merge-%j.out" \
      --export=ALL,SHARDS="$SHARDS",OUT="$OUT",LAB="$LAB" "$0" merge
    ;;
  task)
    k="${SLURM_ARRAY_TASK_ID:?run by sbatch --array, or use: $0 submit}"
    # shellcheck disable=SC2086 # SWEEP and LAB are word lists
    exec $LAB $SWEEP --shard "$k/$SHARDS" --jobs "$JOBS" --out "$OUT/shard-$k"
    ;;
  merge)
    shards=()
    for k in $(seq 1 "$SHARDS"); do shards+=("$OUT/shard-$k"); done
    # shellcheck disable=SC2086
    exec $LAB merge --out "$OUT/merged" "${shards[@]}"
    ;;
  *)
    echo "usage: $0 [submit|task|merge]" >&2
    exit 2
    ;;
esac
